using System.Diagnostics;

namespace OldHouse.Tests.Window;

/// <summary>
/// A fresh Xvfb server of our own. Xvfb picks a free display number itself and writes it to its standard output
/// (<c>-displayfd 1</c>) once it accepts clients, so any number of test runs can start servers at the same time
/// without the lock-file race of <c>xvfb-run -a</c>, and the child never connects before the server is ready.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process server;
    readonly List<string> log = [];

    /// <summary>The DISPLAY value for clients, e.g. ":7".</summary>
    public string Name { get; }

    VirtualDisplay(Process server, string name) { this.server = server; Name = name; }

    public static string? FindServer() => DesktopProcess.FindOnPath("Xvfb");

    public const int DefaultWidth = 1280, DefaultHeight = 1024;

    /// <summary>Starts a server with one 24-bit screen; throws with Xvfb's own messages when it does not come up.</summary>
    public static VirtualDisplay Start(int width = DefaultWidth, int height = DefaultHeight, int timeoutSeconds = 20)
    {
        var exe = FindServer() ?? throw new InvalidOperationException("no display: DISPLAY is unset and Xvfb is not installed (Debian: xvfb)");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        // No TCP: unix sockets only, nothing listens on the network.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        var log = new List<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
        p.BeginErrorReadLine();

        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(timeoutSeconds)) || !int.TryParse(line.Result, out var number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            string why;
            lock (log) why = string.Join('\n', log);
            p.Dispose();
            throw new InvalidOperationException($"Xvfb did not report a display in {timeoutSeconds} s:\n{why}");
        }
        var d = new VirtualDisplay(p, ":" + number);
        lock (log) d.log.AddRange(log);
        return d;
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
