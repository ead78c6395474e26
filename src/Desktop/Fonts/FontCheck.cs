using System.Numerics;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace OldHouse.Desktop.Fonts;

/// <summary>
/// <c>--check-fonts [--screenshot PATH]</c>: loads the fonts the game would use, draws each language's sample line in its
/// own band of a small window (band i of 6 is rows [i·h/6, (i+1)·h/6)), and prints one line per language:
/// "CODE ok (files)" or "CODE missing N glyphs (files)". Exit 0 when every language is covered, 1 when one is not,
/// 2 when no window can be opened or the arguments are wrong.
/// </summary>
public static class FontCheck
{
    const int Width = 1000, Height = 420, Frames = 4, DrawSize = 32, Margin = 16;
    static readonly Color Background = new(18, 18, 22, 255);
    // Kanji that no language sample has ("key", "night", "cat"), drawn after the Japanese line.
    const string AddedProbe = "鍵夜猫";

    public static int Run(string[] args)
    {
        string? screenshot = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine($"--check-fonts: unknown argument '{args[i]}'. Usage: --check-fonts [--screenshot PATH]");
                return 2;
            }
        }

        string? root;
        try { root = ContentLoader.FindContentRoot(); }
        catch (DirectoryNotFoundException ex)
        {
            Console.Error.WriteLine("--check-fonts: " + ex.Message);
            return 2;
        }
        var samples = LanguageSample.Load(root, out var samplesError);
        if (samplesError != null) Console.Error.WriteLine("--check-fonts: " + samplesError);

        var probe = DisplayProbe.Open(out var noWindow);
        if (probe == null)
        {
            Console.Error.WriteLine("--check-fonts: cannot open a window: " + noWindow);
            return 2;
        }
        var search = FontSearch.Start(samples);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Old House - fonts");
        probe.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("--check-fonts: cannot open a window (see raylib's warnings above)");
            return 2;
        }
        try
        {
            using var library = new FontLibrary(samples.Select(s => s.Coverage), samples, search: search);
            // A text brings characters the fonts were not loaded for: they join the atlases without a reload.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int added = library.EnsureCharacters(AddedProbe.EnumerateRunes().Select(r => r.Value));
            Console.WriteLine($"added {added} of {AddedProbe.Length} new characters in {clock.Elapsed.TotalMilliseconds:0.0} ms, {library.MissingGlyphs(AddedProbe)} missing");
            Draw(library, samples, screenshot);
            foreach (var s in samples)
            {
                int missing = library.MissingGlyphs(s.Coverage);
                var verdict = missing == 0 ? "ok" : $"missing {missing} glyphs";
                Console.WriteLine($"{s.Code} {verdict} ({library.FontsFor(s.Code)})");
            }
            foreach (var p in library.Problems) Console.WriteLine("problem: " + p);
            Console.WriteLine(library.Describe());
            return samples.Count > 0 && samples.All(s => library.Supports(s.Code)) ? 0 : 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static void Draw(FontLibrary library, IReadOnlyList<LanguageSample> samples, string? screenshot)
    {
        var font = library.Get(DrawSize);
        var lines = samples.Select(s => s.Text + "  " + s.Letters + (s.Code == "ja" ? " " + AddedProbe : "")).ToArray();
        var sizes = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            // Shrink a line that would not fit rather than clip the letters the check is about.
            float w = Raylib.MeasureTextEx(font, lines[i], DrawSize, 1).X;
            sizes[i] = w > Width - 2 * Margin ? DrawSize * (Width - 2 * Margin) / w : DrawSize;
        }
        float band = Height / 6f;
        for (int frame = 0; frame < Frames; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            for (int i = 0; i < lines.Length && i < 6; i++)
                Raylib.DrawTextEx(font, lines[i], new Vector2(Margin, i * band + (band - sizes[i]) / 2), sizes[i], 1, Color.White);
            Raylib.EndDrawing();
        }
        if (screenshot == null) return;
        // TakeScreenshot would drop the folder and write into the working directory.
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
        if (!Raylib.ExportImage(image, screenshot)) Console.Error.WriteLine($"--check-fonts: could not write {screenshot}");
        Raylib.UnloadImage(image);
    }
}
