namespace OldHouse.Platform;

/// <summary>Style of an immediate-mode label.</summary>
public sealed class GUIStyle
{
    public int fontSize = 20;
    public Color textColor = Color.white;
}

/// <summary>
/// Immediate-mode labels drawn over everything, redrawn each frame by the components' OnGUI.
/// Rectangles are screen pixels with the origin at the TOP-left, as immediate GUIs have it.
/// </summary>
public static class GUI
{
    public static void Label(Rect screenRectTopLeft, string text, GUIStyle style) =>
        GameHost.Require.gui.Add(screenRectTopLeft, text, style.fontSize, style.textColor);
}

internal sealed class ImmediateGui
{
    public struct LabelCommand
    {
        public Rect rect;
        public string text;
        public int fontSize;
        public Color color;
    }

    public readonly List<LabelCommand> labels = new();
    public void Add(Rect r, string text, int size, Color c) => labels.Add(new LabelCommand { rect = r, text = text, fontSize = size, color = c });
    public void Clear() => labels.Clear();
}
