using System.ComponentModel;
using System.Diagnostics;
using OldHouse.Platform;

namespace OldHouse.Desktop.Fonts;

/// <summary>A font face on disk: a file and, for a collection, the face inside it.</summary>
public readonly record struct FontFace(string Path, int Index)
{
    public string FileName => System.IO.Path.GetFileName(Path) + (Index > 0 || IsCollectionFile ? $"#{Index}" : "");
    bool IsCollectionFile => System.IO.Path.GetExtension(Path).ToLowerInvariant() is ".ttc" or ".otc";
    public override string ToString() => FileName;
}

/// <summary>
/// A search for the system's font faces running in the background. Start it before InitWindow and hand it to
/// <see cref="FontLibrary"/>: the fontconfig queries then cost nothing on the way to the first frame.
/// </summary>
public sealed class FontSearch
{
    internal readonly Task<List<FontFace>> Faces;
    internal readonly List<string> Notes = new();

    FontSearch(IReadOnlyList<LanguageSample> languages)
    {
        var codes = SearchOrder(languages).ToArray();
        Faces = Task.Run(() => FontFinder.Find(codes, Notes));
    }

    public static FontSearch Start(IReadOnlyList<LanguageSample> languages) => new(languages);

    /// <summary>English first, so the face that leads (and sets the look and metrics) is a Latin one.</summary>
    static IEnumerable<string> SearchOrder(IReadOnlyList<LanguageSample> samples)
    {
        var codes = samples.Select(s => s.Code).ToList();
        if (!codes.Contains("en")) codes.Insert(0, "en");
        return codes.OrderBy(c => c == "en" ? 0 : 1);
    }
}

/// <summary>
/// Finds the system's font faces for a set of languages, best first: fontconfig's sans-serif ranking per language,
/// then well-known Debian paths (for systems without fontconfig). Nothing is loaded here.
/// </summary>
static class FontFinder
{
    /// <summary>Test hook: a path-separated list of folders; only faces under them are considered.</summary>
    public const string DirsVariable = "OLDHOUSE_FONT_DIRS";

    const int PerLanguage = 3;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    static readonly string[] WellKnown =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf",
        "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
    ];

    /// <summary>Faces in the order a merge should try them; the first is the one whose look the text takes.</summary>
    public static List<FontFace> Find(IEnumerable<string> languageCodes, List<string> notes)
    {
        var allowed = AllowedDirs();
        var perLanguage = new List<List<FontFace>>();
        // One fc-match per language, all at once: each is ~10 ms, mostly process start-up.
        var queries = languageCodes.Select(code => Task.Run(() => RankWithFontconfig(code))).ToArray();
        Task.WaitAll(queries);
        foreach (var q in queries)
        {
            if (q.Result == null)
            {
                notes.Add("fontconfig (fc-match) is not available; looking in well-known font folders");
                perLanguage.Clear();
                break;
            }
            perLanguage.Add(q.Result);
        }

        var order = new List<FontFace>();
        var seen = new HashSet<(string, int)>();
        // Round-robin: every language's best face before any language's second best, so a Latin face leads.
        for (int round = 0; round < PerLanguage; round++)
            foreach (var list in perLanguage)
                if (round < list.Count) Add(list[round]);
        foreach (var path in WellKnown) Add(new FontFace(path, 0));
        return order;

        void Add(FontFace face)
        {
            if (!File.Exists(face.Path) || !Allowed(face.Path, allowed)) return;
            var real = RealPath(face.Path);
            if (seen.Add((real, face.Index))) order.Add(face with { Path = real });
        }
    }

    /// <summary>
    /// fontconfig's best-first list for sans-serif in this language, keeping only faces that claim the language, upright and
    /// of regular weight (fc-match always answers with some font, even one without a single glyph of the language).
    /// Null when fc-match cannot be run.
    /// </summary>
    static List<FontFace>? RankWithFontconfig(string code)
    {
        var lines = Run("fc-match", ["-s", "-f", "%{file}\t%{index}\t%{weight}\t%{slant}\t%{lang}\n", "sans-serif:lang=" + code]);
        if (lines == null) return null;
        var regular = new List<FontFace>();
        var other = new List<FontFace>();
        foreach (var line in lines.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            if (f.Length < 5 || !IsLoadable(f[0]) || !int.TryParse(f[1], out int index)) continue;
            if (Array.IndexOf(f[4].Split('|'), code) < 0) continue;
            // Variable-font named instances live in the upper 16 bits; the face is the lower part.
            var face = new FontFace(f[0], index & 0xFFFF);
            bool upright = f[3] == "0";
            bool regularWeight = int.TryParse(f[2], out int w) && w >= 50 && w <= 105; // book..medium
            (upright && regularWeight ? regular : other).Add(face);
            if (regular.Count >= PerLanguage) break;
        }
        regular.AddRange(other);
        if (regular.Count > PerLanguage) regular.RemoveRange(PerLanguage, regular.Count - PerLanguage);
        return regular;
    }

    static bool IsLoadable(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc" or ".otc";
    }

    static string[]? AllowedDirs()
    {
        var v = Environment.GetEnvironmentVariable(DirsVariable);
        if (v == null) return null;
        return v.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Select(d => Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(d))) + Path.DirectorySeparatorChar)
                .ToArray();
    }

    static bool Allowed(string path, string[]? allowed)
    {
        if (allowed == null) return true;
        var full = Path.GetFullPath(path);
        foreach (var dir in allowed)
            if (full.StartsWith(dir, StringComparison.Ordinal)) return true;
        return false;
    }

    static string RealPath(string path)
    {
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            return target != null ? Path.GetFullPath(target.FullName) : Path.GetFullPath(path);
        }
        catch (IOException) { return Path.GetFullPath(path); }
        catch (UnauthorizedAccessException) { return Path.GetFullPath(path); }
    }

    /// <summary>Runs a tool without a shell and returns its standard output, or null when it is missing, fails or hangs.</summary>
    static string? Run(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                p.Kill(entireProcessTree: true);
                Log.Warning($"fonts: {file} did not answer within {Timeout.TotalSeconds:0} s");
                return null;
            }
            // fc-match exits 1 when no font at all matches; its (empty) output is still the answer.
            return stdout.GetAwaiter().GetResult();
        }
        catch (Win32Exception) { return null; }
        catch (InvalidOperationException) { return null; }
    }
}
