using System.Numerics;
using System.Text;
using OldHouse.Desktop.Rendering;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace OldHouse.Desktop.Input;

/// <summary>
/// The in-game console (~): a line at the bottom of the screen, typed characters, Enter runs the
/// command through the host's console and shows its answer; Escape or ~ closes. While it is open
/// the keys stay here.
/// </summary>
internal sealed class ConsoleOverlay
{
    const int MaxHistory = 8;
    readonly GameHost host;
    readonly StringBuilder line = new();
    readonly List<string> history = new();
    string shown = "~ ", shownCaret = "~ _";
    public bool open { get; private set; }

    public ConsoleOverlay(GameHost host) { this.host = host; }

    /// <summary>Reads the keyboard for the console; call before the game's input is fed.</summary>
    public void Update()
    {
        if (!open)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Grave))
            {
                open = true;
                while (Raylib.GetCharPressed() != 0) { } // the ~ itself
            }
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Grave))
        {
            open = false;
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }
        bool changed = false;
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch is '`' or '~' || ch < 32) continue;
            line.Append(char.ConvertFromUtf32(ch));
            changed = true;
        }
        if ((Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && line.Length > 0)
        {
            line.Length--;
            if (line.Length > 0 && char.IsHighSurrogate(line[^1])) line.Length--;
            changed = true;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            var cmd = line.ToString().Trim();
            line.Clear();
            changed = true;
            if (cmd.Length > 0) Run(cmd);
        }
        if (changed)
        {
            shown = "~ " + line;
            shownCaret = shown + "_";
        }
    }

    void Run(string cmd)
    {
        var r = host.console.Execute(cmd);
        Add("> " + cmd);
        foreach (var l in (r.ok ? r.message : "error: " + r.message).Split('\n')) if (l.Length > 0) Add(l);
    }

    void Add(string s)
    {
        history.Add(s);
        if (history.Count > MaxHistory) history.RemoveAt(0);
    }

    public void Draw(TextDraw text, int width, int height)
    {
        if (!open) return;
        float px = Math.Clamp(height / 40f, 14f, 28f), lh = TextDraw.LineHeight(px);
        float boxH = lh * (history.Count + 1) + 12;
        DrawStats.Texture(0);
        Raylib.DrawRectangleRec(new Rectangle(0, height - boxH, width, boxH), new Color(8, 8, 10, 215));
        Raylib.DrawLineEx(new Vector2(0, height - boxH), new Vector2(width, height - boxH), 1, new Color(120, 110, 90, 255));
        float y = height - boxH + 6;
        foreach (var h in history)
        {
            var c = h.StartsWith("error:", StringComparison.Ordinal) ? new Color(255, 120, 100, 255) : new Color(200, 195, 185, 255);
            text.Cover(h);
            text.DrawInRect(h, 10, y, width - 20, lh, px, TextAnchor.MiddleLeft, false, c, false);
            y += lh;
        }
        text.Cover(shown);
        bool caret = ((int)(Raylib.GetTime() * 2) & 1) == 0;
        text.DrawInRect(caret ? shownCaret : shown, 10, y, width - 20, lh, px, TextAnchor.MiddleLeft, false, new Color(255, 235, 190, 255), false);
    }
}
