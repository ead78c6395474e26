using System.Runtime.InteropServices;
using OldHouse.Platform;
using Raylib_cs;

namespace OldHouse.Desktop.Rendering;

/// <summary>Fonts by pixel size, loaded once for the characters the content uses.</summary>
internal interface ITextFonts : IDisposable
{
    Font Get(float pixelSize);
}

/// <summary>
/// Stand-in until the font library is wired: one system TTF (a face covering many languages if
/// present), loaded at a few sizes for the given texts; raylib's built-in font when none is found.
/// </summary>
internal sealed class FallbackFonts : ITextFonts
{
    static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    ];

    readonly int[] sizes;
    readonly Font[] fonts;
    readonly bool owned;

    FallbackFonts(int[] sizes, Font[] fonts, bool owned) { this.sizes = sizes; this.fonts = fonts; this.owned = owned; }

    public static FallbackFonts Load(IEnumerable<string> texts, int[] pixelSizes)
    {
        var cps = Codepoints(texts);
        string? file = null;
        foreach (var c in Candidates) if (File.Exists(c)) { file = c; break; }
        var sorted = (int[])pixelSizes.Clone();
        Array.Sort(sorted);
        if (file == null)
        {
            Log.Warning("no TrueType font found; using raylib's built-in font (Latin only)");
            var d = Raylib.GetFontDefault();
            return new FallbackFonts([10], [d], false);
        }
        var fonts = new Font[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            fonts[i] = Raylib.LoadFontEx(file, sorted[i], cps, cps.Length);
            Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return new FallbackFonts(sorted, fonts, true);
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A, Cyrillic, common punctuation, and every character of the texts.</summary>
    public static int[] Codepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) set.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) set.Add(c);
        foreach (int c in "–—‘’‚“”„…•€™←→↑↓") set.Add(c);
        foreach (var t in texts) AddText(set, t);
        var a = new int[set.Count];
        set.CopyTo(a);
        return a;
    }

    public static void AddText(ISet<int> set, string t)
    {
        for (int i = 0; i < t.Length; i++)
        {
            int cp = t[i];
            if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1])) { cp = char.ConvertToUtf32(t[i], t[i + 1]); i++; }
            if (cp >= 32) set.Add(cp);
        }
    }

    public Font Get(float px)
    {
        for (int i = 0; i < sizes.Length; i++) if (sizes[i] >= px) return fonts[i];
        return fonts[^1];
    }

    public void Dispose()
    {
        if (!owned) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}

/// <summary>A font's glyph table copied out once, so layout and drawing look glyphs up without native calls.</summary>
internal sealed class GlyphTable
{
    public readonly Font font;
    readonly Dictionary<int, int> index = new();
    public readonly Rectangle[] recs;
    public readonly float[] advance, offX, offY;
    public readonly int question;

    public unsafe GlyphTable(Font f)
    {
        font = f;
        int n = f.GlyphCount;
        recs = new Rectangle[n];
        advance = new float[n];
        offX = new float[n];
        offY = new float[n];
        for (int i = 0; i < n; i++)
        {
            var g = f.Glyphs[i];
            recs[i] = f.Recs[i];
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
            offX[i] = g.OffsetX;
            offY[i] = g.OffsetY;
            index.TryAdd(g.Value, i);
        }
        question = index.TryGetValue('?', out var q) ? q : 0;
    }

    public bool Has(int codepoint) => index.ContainsKey(codepoint);
    public int Index(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : question;
}
