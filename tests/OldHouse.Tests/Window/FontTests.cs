using System.Buffers.Binary;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>
/// The desktop program's font check (<c>--check-fonts</c>) run for real: the system's fonts must cover all six languages,
/// and restricted font sets must degrade to a clear report, never a crash.
/// </summary>
public sealed class FontTests : IDisposable
{
    static readonly string[] All = ["en", "ru", "de", "tr", "es", "ja"];
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string VlPGothic = "/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf";
    const string JapaneseProblem = "Japanese needs a font with Japanese glyphs (e.g. Debian's fonts-vlgothic or fonts-noto-cjk)";

    readonly string temp = Directory.CreateTempSubdirectory("oldhouse-fonts-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [WindowFact]
    public void SystemFontsCoverEveryLanguageAndDrawEachLine()
    {
        var shot = Path.Combine(temp, "shots", "languages.png");
        var run = DesktopProcess.Run(["--check-fonts", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = LanguageLines(run);
        foreach (var code in All) Assert.StartsWith(code + " ok (", lines[code]);
        // Characters new to the fonts are added to the loaded atlases, not left as '?'.
        Assert.Matches(@"(?m)^added 3 of 3 new characters in [0-9.]+ ms, 0 missing$", run.Stdout);

        var png = PngImage.Read(shot);
        Assert.Equal((1000, 420), (png.Width, png.Height));
        // One band per language, in file order; each must carry a line of light text on the dark background.
        for (int band = 0; band < 6; band++)
        {
            int y0 = png.Height * band / 6, y1 = png.Height * (band + 1) / 6, ink = 0, background = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    var (r, g, b, _) = png[x, y];
                    if (r + g + b > 3 * 150) ink++;
                    else if (r < 30 && g < 30 && b < 34) background++;
                }
            int area = (y1 - y0) * png.Width;
            Assert.True(ink >= 800, $"band {band} has only {ink} text pixels");
            Assert.True(background > area / 2, $"band {band} is not mostly background ({background} of {area})");
        }
    }

    public static TheoryData<string, string[], string[], int> RestrictedFontSets => new()
    {
        // raylib's built-in font is Latin-1: English and Spanish survive, the rest are reported.
        { "none", ["en", "es"], ["ru", "tr", "ja"], 1 },
        { "dejavu", ["en", "ru", "de", "tr", "es"], ["ja"], 1 },
        // Both faces only inside one collection file: every language needs a face cut out of it.
        { "collection", All, [], 0 },
        // fontconfig's cache still lists a file that has since been cut short: skipped, not handed to the rasteriser.
        { "truncated", ["en", "es"], ["ru", "tr", "ja"], 1 },
    };

    [WindowTheory]
    [MemberData(nameof(RestrictedFontSets))]
    public void RestrictedFontSetsAreReportedNotFatal(string set, string[] ok, string[] missing, int exitCode)
    {
        var fonts = Directory.CreateDirectory(Path.Combine(temp, "fonts")).FullName;
        switch (set)
        {
            case "dejavu":
                File.Copy(RequireFont(DejaVu), Path.Combine(fonts, "DejaVuSans.ttf"));
                break;
            case "collection":
                File.WriteAllBytes(Path.Combine(fonts, "Pair.ttc"), Collection(RequireFont(DejaVu), RequireFont(VlPGothic)));
                break;
            case "truncated":
                File.Copy(RequireFont(DejaVu), Path.Combine(fonts, "Broken.ttf"));
                break;
        }
        var config = Path.Combine(temp, "fonts.conf");
        File.WriteAllText(config, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig><dir>{fonts}</dir><cachedir>{Path.Combine(temp, "cache")}</cachedir></fontconfig>
            """);
        if (set == "truncated")
        {
            CacheFonts(config);
            using var f = File.OpenWrite(Path.Combine(fonts, "Broken.ttf"));
            f.SetLength(f.Length / 2);
        }

        var run = DesktopProcess.Run(["--check-fonts"], new Dictionary<string, string?>
        {
            ["FONTCONFIG_FILE"] = config,
            ["OLDHOUSE_FONT_DIRS"] = fonts,
        });

        Assert.True(run.ExitCode == exitCode, run.ToString());
        var lines = LanguageLines(run);
        foreach (var code in ok) Assert.StartsWith(code + " ok (", lines[code]);
        foreach (var code in missing) Assert.Matches($"^{code} missing [1-9][0-9]* glyphs", lines[code]);
        Assert.Equal(missing.Contains("ja"), run.Stdout.Contains(JapaneseProblem));
        if (set is "none" or "truncated") Assert.Contains("raylib built-in font", lines["en"]);
        if (set == "truncated") Assert.Contains("skipping Broken.ttf: table 'glyf' runs past the end", run.Stderr);
        if (set == "collection")
        {
            Assert.Equal("en ok (Pair.ttc#0)", lines["en"]);
            Assert.Contains("Pair.ttc#1", lines["ja"]);
        }
    }

    [Theory]
    [InlineData(new[] { "--check-fonts" }, "cannot open a window: DISPLAY is not set")]
    [InlineData(new[] { "--check-fonts", "--bogus" }, "unknown argument '--bogus'")]
    public void UnusableRunsExitWithTwoAndSayWhy(string[] args, string message)
    {
        var run = DesktopProcess.Run(args, display: false);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
    }

    /// <summary>The "CODE ok|missing ..." lines, by language code; fails if a language has no line.</summary>
    static Dictionary<string, string> LanguageLines(DesktopProcess.Result run)
    {
        var lines = run.Stdout.Split('\n', StringSplitOptions.TrimEntries)
            .Where(l => l.Length > 3 && l[2] == ' ' && All.Contains(l[..2]))
            .ToDictionary(l => l[..2]);
        foreach (var code in All) Assert.True(lines.ContainsKey(code), $"no line for {code}\n{run}");
        return lines;
    }

    /// <summary>Lets fontconfig scan the folder now, so its cache describes the file as it is at this moment.</summary>
    static void CacheFonts(string config)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["FONTCONFIG_FILE"] = config;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var listed = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Contains("Broken.ttf", listed);
    }

    static string RequireFont(string path)
    {
        Assert.True(File.Exists(path), $"{path} is needed (Debian: fonts-dejavu-core, fonts-vlgothic)");
        return path;
    }

    /// <summary>A font collection (.ttc) of standalone fonts: all table directories first, then every table 4-byte aligned.</summary>
    static byte[] Collection(params string[] files)
    {
        var fonts = files.Select(File.ReadAllBytes).ToArray();
        var dirSize = fonts.Select(f => 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4))).ToArray();
        int header = 12 + 4 * fonts.Length;
        using var output = new MemoryStream();
        var head = new byte[header];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x74746366); // 'ttcf'
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)fonts.Length);
        var dirs = new byte[fonts.Length][];
        long tableAt = header + dirSize.Sum();
        for (int f = 0, dirAt = header; f < fonts.Length; dirAt += dirSize[f], f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 4 * f), (uint)dirAt);
            dirs[f] = fonts[f][..dirSize[f]];
            for (int rec = 12; rec < dirSize[f]; rec += 16)
            {
                BinaryPrimitives.WriteUInt32BigEndian(dirs[f].AsSpan(rec + 8), (uint)tableAt);
                tableAt += (BinaryPrimitives.ReadUInt32BigEndian(dirs[f].AsSpan(rec + 12)) + 3) & ~3u;
            }
        }
        output.Write(head);
        foreach (var d in dirs) output.Write(d);
        for (int f = 0; f < fonts.Length; f++)
            for (int rec = 12; rec < dirSize[f]; rec += 16)
            {
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(fonts[f].AsSpan(rec + 8));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(fonts[f].AsSpan(rec + 12));
                output.Write(fonts[f], offset, length);
                output.Write(new byte[((length + 3) & ~3) - length]);
            }
        return output.ToArray();
    }
}
