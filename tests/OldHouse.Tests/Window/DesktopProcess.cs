/*
 * Runs the built desktop program as a child process for the window tests, and decodes the PNG
 * screenshots it leaves behind. Run picks or starts a display, prepares the environment, starts
 * the program, collects both output streams, lets a callback drive the window, then waits for the
 * exit within a time limit. Tool starts a helper such as xdotool on that same display. PngImage is
 * independent of the process code: Read checks and unpacks a file into RGBA bytes, which the
 * indexer then serves pixel by pixel.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;

namespace OldHouse.Tests.Window;

/// <summary>
/// Runs the desktop program (the build of src/Desktop that matches this test build) as a child process, on a fresh
/// <see cref="VirtualDisplay"/> of its own when there is no DISPLAY.
/// </summary>
public static class DesktopProcess
{
    public const string RequireDisplayVariable = "OLDHOUSE_REQUIRE_DISPLAY";
    public static bool DisplayRequired => Environment.GetEnvironmentVariable(RequireDisplayVariable) == "1";

    /// <summary>
    /// Tests pass its text as their assertion message, so a failed run shows the program's own
    /// output.
    /// </summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding OldHouse.sln. Lazy runs the
    /// search once and keeps the outcome, a failure included.
    /// </summary>
    static readonly Lazy<string> repoRoot = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OldHouse.sln"))) return d.FullName;
        throw new InvalidOperationException("OldHouse.sln not found above " + AppContext.BaseDirectory);
    });

    public static string RepoRoot => repoRoot.Value;

    /// <summary>OldHouse.dll of the same configuration as this test assembly (the tests project builds it too).</summary>
    public static string DesktopDll
    {
        get
        {
            // The configuration is the one compiled into this assembly, so a Release test run
            // starts the Release program. The target framework folder below is fixed text and must
            // follow the desktop project.
            var config = typeof(DesktopProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            var dll = Path.Combine(RepoRoot, "src", "Desktop", "bin", config, "net10.0", "OldHouse.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"{dll} is missing: build OldHouse.sln first");
            return dll;
        }
    }

    /// <summary>Null when a window can be opened (DISPLAY set, or Xvfb to make one), else why not.</summary>
    public static string? WhyNoDisplay() =>
        HasDisplay || VirtualDisplay.FindServer() != null ? null
            : $"no display: DISPLAY is unset and Xvfb is not installed (Debian: xvfb); set {RequireDisplayVariable}=1 to fail instead";

    /// <summary>
    /// An empty DISPLAY counts as unset.
    /// </summary>
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Runs <c>dotnet OldHouse.dll args</c>. <paramref name="environment"/> entries are added (a null value removes the
    /// variable). With <paramref name="display"/> false the program gets no display at all; with
    /// <paramref name="freshDisplay"/> it gets a new server even when DISPLAY is set. <paramref name="whileRunning"/> is
    /// called with the program's DISPLAY once it has started (to drive its window from outside).
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
                             bool display = true, int timeoutSeconds = 60, bool freshDisplay = false, Action<string>? whileRunning = null)
    {
        // Null means either that no display is wanted or that the inherited one is used. Declared
        // before the process, it is disposed after it, so the server outlives the program's run.
        using var server = display && (freshDisplay || !HasDisplay) ? VirtualDisplay.Start() : null;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var command = new List<string> { "dotnet", DesktopDll };
        command.AddRange(args);
        if (!display)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (server != null)
        {
            // The new server must be the only one the program can find: a leftover Wayland name
            // could draw it to another session, and XAUTHORITY belongs to the inherited display.
            psi.Environment["DISPLAY"] = server.Name;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("XAUTHORITY");
        }
        psi.FileName = command[0];
        // Passed one by one, so a path with spaces arrives as a single argument.
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        // Applied last, so the caller's entries win over the display settings above.
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        // Both streams are read from the start and side by side: a program that fills a pipe
        // nobody reads would stop and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Runs on this thread, so the time limit starts only once the callback returns.
        whileRunning?.Invoke(server?.Name ?? Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // The whole tree is killed, because a surviving child could hold the pipes open and
            // keep the results below from completing.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command)} did not finish in {timeoutSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs a helper program (xdotool) on a display; its exit code.</summary>
    public static int Tool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(FindOnPath(args[0]) ?? throw new InvalidOperationException(args[0] + " is not installed"))
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        // -1 is not zero, so callers that test for 0 take a killed tool as failed.
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) { p.Kill(); return -1; }
        return p.ExitCode;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder has the file or PATH is unset.
    /// </summary>
    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>
/// An 8-bit RGB/RGBA PNG read strictly (signature, chunk CRCs, zlib stream, all five row filters): what raylib's
/// ExportImage writes. Screenshots of the desktop program are checked through it.
/// </summary>
public sealed class PngImage
{
    public readonly int Width, Height;
    /// <summary>
    /// Four bytes a pixel, row after row from the top with no padding. In an image 640 wide, pixel
    /// (2, 1) starts at (640 + 2) * 4 = 2568.
    /// </summary>
    readonly byte[] rgba;

    PngImage(int width, int height, byte[] rgba) { Width = width; Height = height; this.rgba = rgba; }

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
    }

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG signature");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        bool end = false;
        // One chunk a turn, starting after the 8 signature bytes. Only IEND ends the loop; a file
        // without it runs into the truncated check.
        for (int at = 8; !end;)
        {
            // A chunk is 4 bytes of length, 4 of type, the body and 4 of CRC, so even an empty one
            // takes 12.
            if (at + 12 > data.Length) throw new InvalidDataException("truncated chunk");
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            // A length above int.MaxValue turns negative in the cast; 12L makes the sum a long, so
            // a huge length cannot wrap past the check.
            if (length < 0 || at + 12L + length > data.Length) throw new InvalidDataException("chunk runs past the end");
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8 + length));
            // The CRC covers type and body but not the length.
            if (crc != Crc32(data.AsSpan(at + 4, 4 + length))) throw new InvalidDataException($"bad CRC in {type}");
            // Other chunk types are passed over once their CRC has matched.
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]}") };
                    break;
                // The IDAT bodies are pieces of one zlib stream, so they are joined before
                // unpacking.
                case "IDAT": idat.Write(body); break;
                case "IEND": end = true; break;
            }
            at += 12 + length;
        }
        // Both sizes are still 0 when no IHDR was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no IHDR");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has one filter byte before its pixels: 640x360 RGB gives a stride of 1920 and
        // 1921 * 360 = 691560 bytes. ReadExactly throws if the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // a, b and c are the same channel of the pixels to the left, above and above left,
                // 0 outside the image. They are read from finished output, so rows must go top
                // down and bytes left to right.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row filter {filter}"),
                };
                // The cast keeps the low 8 bits, as the filters add modulo 256: 200 + 100 gives
                // 44.
                pixels[y * stride + x] = (byte)v;
            }
        }
        // Both layouts become RGBA here, with RGB pixels made opaque.
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += channels)
        {
            rgba[i * 4] = pixels[j];
            rgba[i * 4 + 1] = pixels[j + 1];
            rgba[i * 4 + 2] = pixels[j + 2];
            rgba[i * 4 + 3] = channels == 4 ? pixels[j + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 100, b = 50,
        // c = 60 the estimate is 90, the distances are 10, 40 and 30, and a wins. Another tie
        // order would decode wrong pixels.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Entry n is the result of eight single-bit CRC steps on n, so Crc32 can take a whole byte at
    /// a time.
    /// </summary>
    static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // Starts with all bits set and is inverted at the end, as PNG's CRC requires; empty input
        // gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
