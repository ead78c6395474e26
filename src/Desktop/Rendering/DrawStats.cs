namespace OldHouse.Desktop.Rendering;

/// <summary>
/// Draw calls of the frame: every mesh draw, plus every batch break of the 2D and 3D immediate
/// drawing (raylib's batch issues one call per texture change and at each flush).
/// </summary>
internal static class DrawStats
{
    public static int calls;
    static uint lastTexture = uint.MaxValue;

    public static void BeginFrame() { calls = 0; lastTexture = uint.MaxValue; }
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
