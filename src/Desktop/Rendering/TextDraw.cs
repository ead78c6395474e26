using System.Numerics;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// Text layout and drawing for the UI, immediate labels and 3D text. Fonts load once for the
/// characters the content uses and again only when a text brings a character not loaded yet.
/// </summary>
internal sealed class TextDraw : IDisposable
{
    public static readonly int[] PixelSizes = [16, 24, 36, 54, 80];

    readonly Func<IEnumerable<string>, int[], ITextFonts> loader;
    ITextFonts? fonts;
    readonly Dictionary<uint, GlyphTable> tables = new();
    readonly HashSet<int> known = new();
    readonly SortedSet<int> wanted = new();
    readonly List<int> fresh = new();
    bool reload = true;

    public TextDraw(Func<IEnumerable<string>, int[], ITextFonts> loader) { this.loader = loader; }

    /// <summary>Makes sure the text's characters will be in the fonts (new ones are added before the next frame is drawn).</summary>
    public void Cover(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp < 128) continue; // ASCII is always loaded
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (known.Contains(cp) || !wanted.Add(cp)) continue;
            if (fonts != null) fresh.Add(cp);
            else reload = true;
        }
    }

    /// <summary>The same for characters given one by one (a language table's whole set, before it is shown).</summary>
    public void EnsureCharacters(IEnumerable<int> codepoints)
    {
        foreach (int cp in codepoints)
        {
            if (cp < 128 || known.Contains(cp) || !wanted.Add(cp)) continue;
            if (fonts != null) fresh.Add(cp);
            else reload = true;
        }
    }

    /// <summary>Loads the fonts once, then adds new characters to them; called at the start of a drawn frame.</summary>
    public void Prepare()
    {
        if (reload || fonts == null)
        {
            reload = false;
            DrawStats.Note("fonts");
            fresh.Clear();
            var all = new System.Text.StringBuilder();
            foreach (var cp in wanted) all.Append(char.ConvertFromUtf32(cp));
            var sw = System.Diagnostics.Stopwatch.StartNew();
            fonts = loader([all.ToString()], PixelSizes);
            tables.Clear();
            foreach (var cp in Codepoints.Of([all.ToString()])) known.Add(cp);
            Log.Info($"fonts loaded for {known.Count} characters in {sw.ElapsedMilliseconds} ms");
            return;
        }
        if (fresh.Count == 0) return;
        DrawStats.Note("glyphs");
        // Glyph tables are keyed by atlas, and the atlases change.
        if (fonts.EnsureCharacters(fresh) > 0) tables.Clear();
        foreach (var cp in fresh) known.Add(cp);
        fresh.Clear();
    }

    public GlyphTable Table(float px)
    {
        if (fonts == null) Prepare();
        var f = fonts!.Get(px);
        if (!tables.TryGetValue(f.Texture.Id, out var t)) tables[f.Texture.Id] = t = new GlyphTable(f);
        return t;
    }

    // --- layout ---------------------------------------------------------------------------------

    public struct Line { public int start, end; public float width; }
    readonly List<Line> lines = new();

    static int Next(string s, ref int i)
    {
        int cp = s[i];
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
        i++;
        return cp;
    }

    /// <summary>Breaks the text into lines at '\n' and, when a width is given, at spaces (or anywhere in a long word).</summary>
    public List<Line> Layout(GlyphTable g, string s, float px, float maxWidth)
    {
        lines.Clear();
        float scale = px / g.font.BaseSize, spacing = px * 0.02f;
        int start = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        int i = 0;
        while (i < s.Length)
        {
            int at = i;
            int cp = Next(s, ref i);
            if (cp == '\n')
            {
                lines.Add(new Line { start = start, end = at, width = width });
                start = i; lastSpace = -1; width = 0;
                continue;
            }
            if (cp == '\r') continue;
            float adv = g.advance[g.Index(cp)] * scale + spacing;
            if (cp == ' ') { lastSpace = at; widthAtSpace = width; }
            if (maxWidth > 0 && width + adv > maxWidth && at > start && cp != ' ')
            {
                if (lastSpace > start)
                {
                    lines.Add(new Line { start = start, end = lastSpace, width = widthAtSpace });
                    start = lastSpace + 1;
                    width = Measure(g, s, start, at, px);
                }
                else
                {
                    lines.Add(new Line { start = start, end = at, width = width });
                    start = at;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add(new Line { start = start, end = s.Length, width = width });
        return lines;
    }

    public static float Measure(GlyphTable g, string s, int from, int to, float px)
    {
        float scale = px / g.font.BaseSize, spacing = px * 0.02f, w = 0;
        int i = from;
        while (i < to) w += g.advance[g.Index(Next(s, ref i))] * scale + spacing;
        return w;
    }

    public static float LineHeight(float px) => px * 1.2f;

    /// <summary>The pixels the text takes as <see cref="DrawInRect"/> draws it: its widest line by its lines.</summary>
    public Vector2 Size(string s, float px, float maxWidth, bool bold)
    {
        if (s.Length == 0 || px < 1) return Vector2.Zero;
        Cover(s);
        Prepare();
        var ls = Layout(Table(px), s, px, maxWidth);
        float w = 0;
        for (int i = 0; i < ls.Count; i++) w = MathF.Max(w, ls[i].width);
        if (bold) w += MathF.Max(1, px * 0.04f);
        return new Vector2(w, ls.Count * LineHeight(px));
    }

    /// <summary>Draws text inside a rectangle given with its top-left corner (raylib's screen space).</summary>
    public void DrawInRect(string s, float left, float top, float w, float h, float px, TextAnchor align, bool wrap, Color color, bool bold)
    {
        if (s.Length == 0 || px < 1) return;
        var g = Table(px);
        var ls = Layout(g, s, px, wrap ? w : 0);
        float lh = LineHeight(px), total = ls.Count * lh;
        int row = (int)align / 3, colAlign = (int)align % 3;
        float y = row == 0 ? top : row == 1 ? top + (h - total) * 0.5f : top + h - total;
        DrawStats.Texture(g.font.Texture.Id);
        for (int li = 0; li < ls.Count; li++)
        {
            var l = ls[li];
            float x = colAlign == 0 ? left : colAlign == 1 ? left + (w - l.width) * 0.5f : left + w - l.width;
            // Line box is 1.2 × px; glyphs sit in its upper part.
            DrawRun(g, s, l.start, l.end, x, y + (lh - px) * 0.5f, px, color);
            if (bold) DrawRun(g, s, l.start, l.end, x + MathF.Max(1, px * 0.04f), y + (lh - px) * 0.5f, px, color);
            y += lh;
        }
    }

    void DrawRun(GlyphTable g, string s, int from, int to, float x, float y, float px, Color color)
    {
        float scale = px / g.font.BaseSize, spacing = px * 0.02f, pad = g.font.GlyphPadding;
        int i = from;
        while (i < to)
        {
            int cp = Next(s, ref i);
            int gi = g.Index(cp);
            if (cp != ' ' && cp != '\t')
            {
                var r = g.recs[gi];
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(x + (g.offX[gi] - pad) * scale, y + (g.offY[gi] - pad) * scale, (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(g.font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += g.advance[gi] * scale + spacing;
        }
    }

    /// <summary>
    /// 3D text in the plane of a transform (x right, y up), readable looking along its forward.
    /// The caller is inside the 3D pass; glyph quads go through raylib's batch.
    /// </summary>
    public void Draw3D(string s, Matrix4x4 world, float lineHeight, TextAnchor anchor, Color color)
    {
        if (s.Length == 0) return;
        const float px = 80;
        var g = Table(px);
        var ls = Layout(g, s, px, 0);
        float k = lineHeight / LineHeight(px); // pixels to metres
        float lh = LineHeight(px), total = ls.Count * lh;
        int row = (int)anchor / 3, colAlign = (int)anchor % 3;
        float top = row == 0 ? 0 : row == 1 ? total * 0.5f : total; // in pixels above the pivot
        float scale = px / g.font.BaseSize, spacing = px * 0.02f, pad = g.font.GlyphPadding;
        float tw = g.font.Texture.Width, th = g.font.Texture.Height;
        DrawStats.Texture(g.font.Texture.Id);
        Rlgl.SetTexture(g.font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int li = 0; li < ls.Count; li++)
        {
            var l = ls[li];
            float x = colAlign == 0 ? 0 : colAlign == 1 ? -l.width * 0.5f : -l.width;
            float y = top - li * lh - (lh - px) * 0.5f; // top of the glyph box, pixels up
            int i = l.start;
            while (i < l.end)
            {
                int cp = Next(s, ref i);
                int gi = g.Index(cp);
                if (cp != ' ')
                {
                    var r = g.recs[gi];
                    float x0 = x + (g.offX[gi] - pad) * scale, y0 = y - (g.offY[gi] - pad) * scale;
                    float w = (r.Width + 2 * pad) * scale, h = (r.Height + 2 * pad) * scale;
                    float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                    Corner(world, x0 * k, y0 * k, u0, v0);
                    Corner(world, x0 * k, (y0 - h) * k, u0, v1);
                    Corner(world, (x0 + w) * k, (y0 - h) * k, u1, v1);
                    Corner(world, (x0 + w) * k, y0 * k, u1, v0);
                }
                x += g.advance[gi] * scale + spacing;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(Matrix4x4 world, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        fonts?.Dispose();
        fonts = null;
        tables.Clear();
    }
}
