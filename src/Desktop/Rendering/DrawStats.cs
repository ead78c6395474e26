namespace OldHouse.Desktop.Rendering;

/// <summary>
/// Draw calls of the frame: every mesh draw, plus every batch break of the 2D and 3D immediate
/// drawing (raylib's batch issues one call per texture change and at each flush).
/// </summary>
internal static class DrawStats
{
    public static int calls;
    static uint lastTexture = uint.MaxValue;

    // What out-of-the-ordinary work the frame did (a chunk rebuilt, light uploaded, glyphs added), for the frame-time trace.
    static readonly System.Text.StringBuilder notes = new();
    public static bool noting;

    public static void BeginFrame() { calls = 0; lastTexture = uint.MaxValue; notes.Clear(); }

    /// <summary>Names work of this frame in the frame-time trace (only while one is written, so play allocates nothing).</summary>
    public static void Note(string what)
    {
        if (!noting) return;
        if (notes.Length > 0) notes.Append(',');
        notes.Append(what);
    }

    public static string TakeNotes() => notes.Length == 0 ? "-" : notes.ToString();
    public static void Mesh() { calls++; lastTexture = uint.MaxValue; }

    /// <summary>Immediate drawing with this texture (0: shapes); a change starts a new draw call.</summary>
    public static void Texture(uint id)
    {
        if (id == lastTexture) return;
        lastTexture = id;
        calls++;
    }

    /// <summary>The batch was flushed (mode change): the next immediate draw is a new call.</summary>
    public static void Flush() => lastTexture = uint.MaxValue;
}
