using System.Runtime.InteropServices;
using OldHouse.Platform;
using Raylib_cs;

namespace OldHouse.Desktop.Rendering;

/// <summary>Fonts by pixel size, loaded once for the characters the content uses.</summary>
internal interface ITextFonts : IDisposable
{
    Font Get(float pixelSize);

    /// <summary>Adds glyphs for characters not loaded yet, without reloading the others; returns how many were added.</summary>
    int EnsureCharacters(IEnumerable<int> codepoints);
}

/// <summary>The characters a font load must cover.</summary>
internal static class Codepoints
{
    /// <summary>ASCII, Latin-1, Latin Extended-A, Cyrillic, common punctuation, and every character of the texts.</summary>
    public static int[] Of(IEnumerable<string> texts)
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
