using System.Buffers.Binary;

namespace OldHouse.Desktop.Fonts;

/// <summary>The vertical metrics a merge needs to put glyphs of several fonts on one baseline at one em size.</summary>
readonly record struct FontMetrics(int UnitsPerEm, int Ascender, int Descender)
{
    /// <summary>Font units from the top of the line box to the bottom, which is what raylib's pixel size means.</summary>
    public int LineUnits => Ascender - Descender;
}

/// <summary>
/// Just enough of the TrueType/OpenType container format: validate a face before stb_truetype (which has no bounds checks)
/// sees it, read its vertical metrics, and cut one face out of a collection (.ttc/.otc), which raylib cannot open.
/// </summary>
static class Sfnt
{
    const uint TagTtcf = 0x74746366; // 'ttcf'
    const uint TagOtto = 0x4F54544F; // 'OTTO'
    const uint TagTrue = 0x74727565; // 'true'
    const uint Version1 = 0x00010000;

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && U32(data, 0) == TagTtcf;

    /// <summary>
    /// Returns face <paramref name="index"/> as a standalone font: the file itself for a single-face font, a rebuilt sfnt for a
    /// collection (tables copied 4-byte aligned, offsets patched). Null with a reason when the data is not a usable font.
    /// </summary>
    public static byte[]? ExtractFace(byte[] data, int index, out string? error)
    {
        if (!IsCollection(data))
        {
            if (index != 0) { error = $"face {index} asked of a single-face font"; return null; }
            return Validate(data, 0, out error) ? data : null;
        }
        uint count = U32(data, 8);
        if (index < 0 || index >= count || 12 + 4L * count > data.Length) { error = $"collection has no face {index}"; return null; }
        long dirAt = U32(data, 12 + 4 * index);
        if (dirAt > data.Length) { error = "truncated collection"; return null; }
        int dir = (int)dirAt;
        if (!Validate(data, dir, out error)) return null;

        int tables = U16(data, dir + 4);
        int headerSize = 12 + 16 * tables;
        long total = headerSize;
        for (int t = 0; t < tables; t++)
            total += Align4(U32(data, dir + 12 + 16 * t + 12));
        if (total > int.MaxValue) { error = "face too large"; return null; }

        var face = new byte[total];
        data.AsSpan(dir, headerSize).CopyTo(face);
        int at = headerSize;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            int offset = (int)U32(data, dir + rec + 8), length = (int)U32(data, dir + rec + 12);
            data.AsSpan(offset, length).CopyTo(face.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(rec + 8), (uint)at);
            at += (int)Align4((uint)length);
        }
        error = null;
        return face;
    }

    /// <summary>Reads unitsPerEm (head) and ascender/descender (hhea, the pair stb_truetype scales by).</summary>
    public static bool TryReadMetrics(ReadOnlySpan<byte> face, out FontMetrics metrics)
    {
        metrics = default;
        if (!FindTable(face, 0, "head", out int head, out int headLen) || headLen < 54) return false;
        if (!FindTable(face, 0, "hhea", out int hhea, out int hheaLen) || hheaLen < 36) return false;
        int upem = U16(face, head + 18);
        short asc = (short)U16(face, hhea + 4), desc = (short)U16(face, hhea + 6);
        if (upem == 0 || asc - desc <= 0) return false;
        metrics = new FontMetrics(upem, asc, desc);
        return true;
    }

    /// <summary>A face is usable when its table directory lies inside the data and has the tables a renderer needs.</summary>
    static bool Validate(ReadOnlySpan<byte> data, int dir, out string? error)
    {
        error = null;
        if (dir < 0 || dir + 12 > data.Length) { error = "truncated font header"; return false; }
        uint version = U32(data, dir);
        if (version != Version1 && version != TagOtto && version != TagTrue) { error = "not a TrueType/OpenType font"; return false; }
        int tables = U16(data, dir + 4);
        if (dir + 12 + 16L * tables > data.Length) { error = "truncated table directory"; return false; }
        for (int t = 0; t < tables; t++)
        {
            int rec = dir + 12 + 16 * t;
            long end = (long)U32(data, rec + 8) + U32(data, rec + 12);
            if (end > data.Length) { error = $"table '{Tag(data, rec)}' runs past the end of the file"; return false; }
        }
        foreach (var required in Required)
            if (!FindTable(data, dir, required, out _, out _)) { error = $"no '{required}' table"; return false; }
        bool outlines = FindTable(data, dir, "glyf", out _, out _) && FindTable(data, dir, "loca", out _, out _)
                        || FindTable(data, dir, "CFF ", out _, out _);
        if (!outlines) { error = "no glyph outlines (glyf/loca or CFF)"; return false; }
        return true;
    }

    static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    static bool FindTable(ReadOnlySpan<byte> data, int dir, string tag, out int offset, out int length)
    {
        offset = length = 0;
        if (dir + 12 > data.Length) return false;
        int tables = U16(data, dir + 4);
        for (int t = 0; t < tables; t++)
        {
            int rec = dir + 12 + 16 * t;
            if (rec + 16 > data.Length) return false;
            if (data[rec] != tag[0] || data[rec + 1] != tag[1] || data[rec + 2] != tag[2] || data[rec + 3] != tag[3]) continue;
            long off = U32(data, rec + 8), len = U32(data, rec + 12);
            if (off + len > data.Length) return false;
            offset = (int)off;
            length = (int)len;
            return true;
        }
        return false;
    }

    static string Tag(ReadOnlySpan<byte> data, int at) => new([(char)data[at], (char)data[at + 1], (char)data[at + 2], (char)data[at + 3]]);
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static long Align4(uint n) => (n + 3L) & ~3L;
}
