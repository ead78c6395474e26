using System.Diagnostics;
using System.Globalization;
using System.Text;
using OldHouse.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace OldHouse.Desktop.Fonts;

/// <summary>
/// The game's text fonts: one raylib <see cref="Font"/> per pixel size that serves every language, merged from the system's
/// faces when no single one has all the glyphs (typically a Latin/Cyrillic sans plus a Japanese face). Coverage is checked
/// per language so the menu can grey out a language the machine cannot show. Create after InitWindow; never throws on
/// missing or broken fonts: the worst case is raylib's built-in Latin-1 font.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable, Rendering.ITextFonts
{
    public static readonly int[] DefaultSizes = [24, 32, 48, 64];

    /// <summary>Blank pixels around each glyph in the atlas; bilinear sampling needs at least one.</summary>
    const int Padding = 2;

    /// <summary>Faces tried at most; each costs a parse of the file, and more than a handful never adds anything.</summary>
    const int MaxFaces = 8;

    readonly int[] sizes;
    readonly Font[] fonts;
    readonly bool ownsFonts;
    readonly HashSet<int> covered = new();
    readonly Dictionary<string, LanguageSample> languages = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> supported = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> faceOf = new(); // codepoint → index into usedFaces, -1 for the built-in font
    readonly List<(FontFace face, int glyphs)> usedFaces = new();
    readonly List<string> problems = new();
    readonly List<string> notes = new();
    int codepointCount;
    bool disposed;
    // What later additions need: the faces that won glyphs, the one whose metrics lead, every character asked for so far.
    readonly List<LoadedFace> loadedFaces = new();
    LoadedFace? primaryFace;
    readonly HashSet<int> asked = new();

    public IReadOnlyList<string> Problems => problems;

    /// <summary>Wall time of the whole load, fontconfig queries included.</summary>
    public double LoadMilliseconds { get; }

    /// <summary>The part of <see cref="LoadMilliseconds"/> spent waiting for the face search (fontconfig).</summary>
    public double SearchMilliseconds { get; }

    /// <summary>True when no face could be used and raylib's built-in font stands in.</summary>
    public bool UsesBuiltInFont => !ownsFonts;

    /// <param name="texts">Every string the UI can show; their characters join ASCII and Latin-1 in the atlases.</param>
    /// <param name="languageSamples">The languages to judge coverage on; their samples are covered too.</param>
    /// <param name="pixelSizes">Sizes to rasterise; drawing at other sizes scales the nearest larger one.</param>
    /// <param name="search">A search started earlier with <see cref="FontSearch.Start"/> (e.g. before InitWindow, which it
    /// then overlaps); by default the system is searched here.</param>
    public FontLibrary(IEnumerable<string> texts, IReadOnlyList<LanguageSample> languageSamples,
                       IReadOnlyList<int>? pixelSizes = null, FontSearch? search = null)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("FontLibrary needs a window (OpenGL context): create it after InitWindow.");
        var clock = Stopwatch.StartNew();

        sizes = (pixelSizes ?? DefaultSizes).Where(s => s > 0).Distinct().Order().ToArray();
        if (sizes.Length == 0) sizes = DefaultSizes;
        foreach (var l in languageSamples) languages[l.Code] = l;

        var codepoints = CollectCodepoints(texts, languageSamples, out var blanks);
        codepointCount = codepoints.Length + blanks.Length;
        asked.UnionWith(codepoints);
        asked.UnionWith(blanks);
        search ??= FontSearch.Start(languageSamples);
        var candidates = search.Faces.GetAwaiter().GetResult();
        notes.AddRange(search.Notes);
        SearchMilliseconds = clock.Elapsed.TotalMilliseconds;

        fonts = new Font[sizes.Length];
        ownsFonts = Build(codepoints, blanks, candidates);
        if (!ownsFonts)
        {
            var builtIn = Raylib.GetFontDefault();
            for (int i = 0; i < fonts.Length; i++) fonts[i] = builtIn;
            CoverFromBuiltIn(builtIn);
            problems.Add("No usable font file was found; using raylib's built-in font (Latin-1 only). " +
                         "Install e.g. Debian's fonts-dejavu-core and fonts-vlgothic.");
        }

        foreach (var l in languageSamples)
        {
            bool ok = MissingGlyphs(l.Coverage) == 0;
            supported[l.Code] = ok;
            if (!ok) problems.Add($"{l.Name} needs a font with {l.Name} glyphs (e.g. Debian's {l.Packages})");
        }
        LoadMilliseconds = clock.Elapsed.TotalMilliseconds;

        foreach (var n in notes) Log.Info("fonts: " + n);
        foreach (var p in problems) Log.Once(LogLevel.Warning, "fonts:" + p, "fonts: " + p);
        Log.Info("fonts: " + Describe().Replace('\n', ';'));
    }

    /// <summary>The font rasterised at the nearest size at or above <paramref name="pixelSize"/>, else the largest.</summary>
    public Font Get(float pixelSize)
    {
        for (int i = 0; i < sizes.Length; i++)
            if (sizes[i] >= pixelSize) return fonts[i];
        return fonts[^1];
    }

    public IReadOnlyList<int> Sizes => sizes;

    /// <summary>Whether every character of the language's sample has a glyph. Unknown languages are not supported.</summary>
    public bool Supports(string language) => supported.TryGetValue(language, out bool ok) && ok;

    /// <summary>Characters of <paramref name="text"/> with no glyph (spaces and control characters never count).</summary>
    public int MissingGlyphs(string text)
    {
        int missing = 0;
        foreach (var r in text.EnumerateRunes())
            if (!IsBlank(r) && !covered.Contains(r.Value)) missing++;
        return missing;
    }

    /// <summary>The font files that draw the language's sample, e.g. "DejaVuSans.ttf + VL-Gothic-Regular.ttf".</summary>
    public string FontsFor(string language)
    {
        if (!languages.TryGetValue(language, out var sample)) return "no sample";
        var used = new SortedSet<int>();
        foreach (var r in sample.Coverage.EnumerateRunes())
            if (!IsBlank(r) && faceOf.TryGetValue(r.Value, out int f)) used.Add(f);
        if (used.Count == 0) return "no font";
        return string.Join(" + ", used.Select(f => f < 0 ? "raylib built-in font" : usedFaces[f].face.FileName));
    }

    /// <summary>Which files serve which languages, sizes, glyph count, load time: for logs and the --check-fonts tool.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"{string.Join('/', sizes)} px, {codepointCount} codepoints, {covered.Count} with glyphs, loaded in {LoadMilliseconds:0} ms ({SearchMilliseconds:0} ms finding faces)");
        if (!ownsFonts) sb.Append("\nraylib built-in font: ").Append(ServedLanguages(-1));
        for (int f = 0; f < usedFaces.Count; f++)
            sb.Append('\n').Append(usedFaces[f].face.Path).Append(usedFaces[f].face.Index > 0 ? $"#{usedFaces[f].face.Index}" : "")
              .Append(": ").Append(usedFaces[f].glyphs).Append(" glyphs; ").Append(ServedLanguages(f));
        foreach (var n in notes) sb.Append("\nnote: ").Append(n);
        return sb.ToString();
    }

    string ServedLanguages(int face)
    {
        var codes = new List<string>();
        foreach (var l in languages.Values)
            foreach (var r in l.Coverage.EnumerateRunes())
                if (!IsBlank(r) && faceOf.TryGetValue(r.Value, out int f) && f == face) { codes.Add(l.Code); break; }
        return codes.Count == 0 ? "(no sample text)" : string.Join(' ', codes);
    }

    /// <summary>
    /// Adds the glyphs of characters not asked for before, from the faces already open, to every size's atlas (repacked
    /// and uploaded again; the other glyphs are not rasterised again). A character no face has stays missing and draws
    /// as '?'. Returns how many glyphs were added.
    /// </summary>
    public int EnsureCharacters(IEnumerable<int> codepoints)
    {
        if (disposed || !ownsFonts || primaryFace == null) return 0;
        var inked = new List<int>();
        var blank = new List<int>();
        foreach (int c in codepoints)
        {
            if (c < 0x20 || (c >= 0x7F && c < 0xA0) || !Rune.IsValid(c) || !asked.Add(c)) continue;
            if (IsBlank(new Rune(c))) blank.Add(c); else inked.Add(c);
        }
        if (inked.Count == 0 && blank.Count == 0) return 0;
        var clock = Stopwatch.StartNew();
        var cps = inked.ToArray();
        int added = 0;
        for (int s = 0; s < sizes.Length; s++)
        {
            var slots = new GlyphInfo[cps.Length];
            var filled = new bool[cps.Length];
            for (int f = 0; f < loadedFaces.Count; f++)
            {
                var missing = new List<int>();
                for (int i = 0; i < cps.Length; i++) if (!filled[i]) missing.Add(i);
                if (missing.Count == 0) break;
                LoadInto(loadedFaces[f], primaryFace, sizes[s], cps, missing, slots, filled);
                if (s == 0)
                    foreach (int i in missing) if (filled[i] && !faceOf.ContainsKey(cps[i])) faceOf[cps[i]] = f;
            }
            fonts[s] = Extend(fonts[s], primaryFace, sizes[s], slots, filled, blank);
            if (s == 0)
            {
                for (int i = 0; i < cps.Length; i++) if (filled[i]) { covered.Add(cps[i]); added++; }
                foreach (int b in blank) covered.Add(b);
            }
        }
        codepointCount += cps.Length + blank.Count;
        Log.Info($"fonts: added {added} of {cps.Length} new characters in {clock.Elapsed.TotalMilliseconds:0.0} ms");
        return added + blank.Count;
    }

    /// <summary>A font with the given glyphs added: the old glyphs' images are kept, the atlas is packed and uploaded again.</summary>
    static Font Extend(Font old, LoadedFace primary, int size, GlyphInfo[] slots, bool[] filled, List<int> blanks)
    {
        int extra = blanks.Count;
        foreach (bool f in filled) if (f) extra++;
        if (extra == 0) return old;
        int count = old.GlyphCount + extra;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < old.GlyphCount; i++) glyphs[i] = old.Glyphs[i];
        int n = old.GlyphCount;
        for (int i = 0; i < slots.Length; i++) if (filled[i]) glyphs[n++] = slots[i];
        foreach (int b in blanks) glyphs[n++] = BlankGlyph(b, size, primary, SpaceAdvance(old, size));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var atlas = Pack(glyphs, recs, count);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // The old font's arrays and atlas go; its glyph images now belong to the new one.
        Raylib.UnloadTexture(old.Texture);
        Raylib.MemFree(old.Glyphs);
        Raylib.MemFree(old.Recs);
        return new Font { BaseSize = old.BaseSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    static int SpaceAdvance(Font f, int size)
    {
        for (int i = 0; i < f.GlyphCount; i++) if (f.Glyphs[i].Value == ' ') return f.Glyphs[i].AdvanceX;
        return size / 4;
    }

    static GlyphInfo BlankGlyph(int b, int size, LoadedFace primary, int spaceAdvance)
    {
        int emAdvance = (int)MathF.Round(size * (float)primary.Metrics.UnitsPerEm / primary.Metrics.LineUnits);
        // stb_truetype gives no bitmap (and so raylib no advance) for spaces other than U+0020.
        int advance = b == 0x3000 ? emAdvance : CharUnicodeInfo.GetUnicodeCategory(b) == UnicodeCategory.Format ? 0 : spaceAdvance;
        return new GlyphInfo { Value = b, AdvanceX = advance, Image = new Image { Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale } };
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!ownsFonts) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }

    // ---- loading ----

    sealed class LoadedFace(FontFace face, byte[] data, FontMetrics metrics)
    {
        public readonly FontFace Face = face;
        public readonly byte[] Data = data;
        public readonly FontMetrics Metrics = metrics;
    }

    /// <summary>
    /// Greedy merge at the first size (each face fills what the ones before it lack), then the other sizes load exactly the
    /// glyphs each face won. Returns false when no face gave a single glyph.
    /// </summary>
    bool Build(int[] codepoints, int[] blanks, IReadOnlyList<FontFace> candidates)
    {
        var owner = new int[codepoints.Length]; // index into `loaded`, -1 = nobody yet
        Array.Fill(owner, -1);
        var loaded = new List<LoadedFace>();
        LoadedFace? primary = null;
        var slots = new GlyphInfo[codepoints.Length];
        var filled = new bool[codepoints.Length];
        int remaining = codepoints.Length, tried = 0;

        foreach (var face in candidates)
        {
            if (remaining == 0 || tried == MaxFaces) break;
            tried++;
            var lf = Open(face);
            if (lf == null) continue;
            var missing = new List<int>(remaining);
            for (int i = 0; i < codepoints.Length; i++) if (!filled[i]) missing.Add(i);
            int got = LoadInto(lf, primary ?? lf, sizes[0], codepoints, missing, slots, filled);
            if (got == 0) continue;
            primary ??= lf;
            foreach (int i in missing) if (filled[i] && owner[i] < 0) owner[i] = loaded.Count;
            loaded.Add(lf);
            remaining -= got;
        }
        if (primary == null) return false;
        primaryFace = primary;
        loadedFaces.AddRange(loaded);

        for (int f = 0; f < loaded.Count; f++)
        {
            int count = owner.Count(o => o == f);
            usedFaces.Add((loaded[f].Face, count));
        }
        for (int i = 0; i < codepoints.Length; i++)
            if (owner[i] >= 0) { covered.Add(codepoints[i]); faceOf[codepoints[i]] = owner[i]; }
        foreach (int b in blanks) covered.Add(b);

        fonts[0] = Assemble(sizes[0], primary, codepoints, blanks, slots, filled);
        for (int s = 1; s < sizes.Length; s++)
        {
            slots = new GlyphInfo[codepoints.Length];
            filled = new bool[codepoints.Length];
            for (int f = 0; f < loaded.Count; f++)
            {
                var mine = new List<int>();
                for (int i = 0; i < codepoints.Length; i++) if (owner[i] == f) mine.Add(i);
                // A face that had a glyph at one size has it at all; an empty result here just draws as '?'.
                LoadInto(loaded[f], primary, sizes[s], codepoints, mine, slots, filled);
            }
            fonts[s] = Assemble(sizes[s], primary, codepoints, blanks, slots, filled);
        }
        return true;
    }

    LoadedFace? Open(FontFace face)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(face.Path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"fonts: cannot read {face.Path}: {ex.Message}");
            return null;
        }
        var data = Sfnt.ExtractFace(bytes, face.Index, out var error);
        if (data == null || !Sfnt.TryReadMetrics(data, out var metrics))
        {
            Log.Warning($"fonts: skipping {face.FileName}: {error ?? "unreadable head/hhea metrics"}");
            return null;
        }
        return new LoadedFace(face, data, metrics);
    }

    /// <summary>
    /// Rasterises the listed codepoints from one face into the free slots, at the pixel size that gives this face the same em
    /// as the primary one, with its baseline moved onto the primary's. Returns how many slots it filled.
    /// </summary>
    static int LoadInto(LoadedFace lf, LoadedFace primary, int size, int[] codepoints, List<int> which,
                        GlyphInfo[] slots, bool[] filled)
    {
        if (which.Count == 0) return 0;
        var p = primary.Metrics;
        var m = lf.Metrics;
        // raylib's size is the ascender-to-descender height; faces differ a lot in how much of that is the em
        // (Noto CJK's em is ~0.7 of it, DejaVu's ~0.86), so size each face by em or the CJK part looks shrunken.
        float em = size * (float)p.UnitsPerEm / p.LineUnits;
        int faceSize = Math.Max(1, (int)MathF.Round(em * m.LineUnits / m.UnitsPerEm));
        float baseline = size * (float)p.Ascender / p.LineUnits;
        int shift = (int)MathF.Round(baseline - m.Ascender * (float)faceSize / m.LineUnits);

        var cps = new int[which.Count];
        for (int k = 0; k < cps.Length; k++) cps[k] = codepoints[which[k]];
        GlyphInfo* glyphs;
        fixed (byte* data = lf.Data)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, lf.Data.Length, faceSize, cp, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"fonts: {lf.Face.FileName} could not be rasterised");
            return 0;
        }
        int got = 0;
        for (int k = 0; k < cps.Length; k++)
        {
            var g = glyphs[k];
            // raylib turns a codepoint the face lacks into an empty glyph that draws nothing: keep looking for it.
            if (g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0 && !filled[which[k]])
            {
                g.OffsetY += shift;
                slots[which[k]] = g;
                filled[which[k]] = true;
                got++;
            }
            else if (g.Image.Data != null) Raylib.UnloadImage(g.Image);
        }
        Raylib.MemFree(glyphs); // the array only; the kept images now belong to the slots
        return got;
    }

    /// <summary>Packs the filled slots plus the blank characters into one atlas and a raylib Font that owns all of it.</summary>
    static Font Assemble(int size, LoadedFace primary, int[] codepoints, int[] blanks, GlyphInfo[] slots, bool[] filled)
    {
        int spaceAdvance = size / 4;
        for (int i = 0; i < codepoints.Length; i++)
            if (codepoints[i] == ' ' && filled[i]) spaceAdvance = slots[i].AdvanceX;

        int count = blanks.Length;
        foreach (bool f in filled) if (f) count++;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        int n = 0;
        for (int i = 0; i < codepoints.Length; i++)
            if (filled[i]) glyphs[n++] = slots[i];
        foreach (int b in blanks) glyphs[n++] = BlankGlyph(b, size, primary, spaceAdvance);

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var atlas = Pack(glyphs, recs, count);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Shelf packing into a GRAY_ALPHA image (white, coverage in alpha), like raylib's own atlases. Ours because raylib's
    /// packer spaces rows by the font size, so a taller glyph (accented capitals, a face loaded larger) would overlap the next row.
    /// </summary>
    static Image Pack(GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
        }
        int width = 64;
        while ((long)width * width < area * 5 / 4 || width < widest) width *= 2;

        int x = 0, y = 0, row = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += row; row = 0; }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            row = Math.Max(row, h);
        }
        int height = Math.Max(4, (y + row + 3) & ~3);

        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int k = 0; k < width * height; k++) pixels[2 * k] = 255;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null) continue;
            var src = (byte*)img.Data;
            int ox = (int)recs[i].X, oy = (int)recs[i].Y;
            for (int gy = 0; gy < img.Height; gy++)
                for (int gx = 0; gx < img.Width; gx++)
                    pixels[((oy + gy) * width + ox + gx) * 2 + 1] = src[gy * img.Width + gx];
        }
        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    void CoverFromBuiltIn(Font builtIn)
    {
        for (int i = 0; i < builtIn.GlyphCount; i++)
        {
            int cp = builtIn.Glyphs[i].Value;
            if (builtIn.Recs[i].Width > 0 || IsBlank(new Rune(cp))) { covered.Add(cp); faceOf[cp] = -1; }
        }
    }

    /// <summary>ASCII, Latin-1 and every character of the texts, in first-seen order so common glyphs are found first.</summary>
    static int[] CollectCodepoints(IEnumerable<string> texts, IReadOnlyList<LanguageSample> samples, out int[] blanks)
    {
        var seen = new HashSet<int>();
        var inked = new List<int>();
        var blank = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) Add(c);
        foreach (var s in samples) foreach (var r in s.Coverage.EnumerateRunes()) Add(r.Value);
        foreach (var t in texts)
            if (t != null) foreach (var r in t.EnumerateRunes()) Add(r.Value);
        blanks = blank.ToArray();
        return inked.ToArray();

        void Add(int c)
        {
            if (c < 0x20 || (c >= 0x7F && c < 0xA0) || !seen.Add(c)) return;
            // U+0020 stays with the inked ones: raylib makes its glyph (and advance) itself.
            if (c != ' ' && IsBlank(new Rune(c))) blank.Add(c);
            else inked.Add(c);
        }
    }

    /// <summary>Characters that need no ink: spaces, control and format characters (soft hyphen, zero-width joiners).</summary>
    static bool IsBlank(Rune r)
    {
        if (Rune.IsWhiteSpace(r) || Rune.IsControl(r)) return true;
        return Rune.GetUnicodeCategory(r) == UnicodeCategory.Format;
    }
}
