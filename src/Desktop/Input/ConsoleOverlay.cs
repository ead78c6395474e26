using System.Numerics;
using System.Text;
using OldHouse.Desktop.Rendering;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace OldHouse.Desktop.Input;

/// <summary>
/// The in-game console (~): a panel across the top of the screen, drawn over everything, clear of the joystick and
/// the buttons below; typed characters, Enter runs the
/// command through the host's console and shows its answer; Escape or ~ closes. While it is open
/// the keys stay here.
/// </summary>
internal sealed class ConsoleOverlay
{
    // Enough for help's one line per command; drawing keeps to what fits.
    const int MaxHistory = 80;
    readonly GameHost host;
    readonly StringBuilder line = new();
    readonly List<string> history = new();
    string shown = "~ ", shownCaret = "~ _";
    public bool open { get; private set; }
    /// <summary>Whether the console had the keyboard in this frame's update: open, or opened or closed by it.</summary>
    public bool hadKeys { get; private set; }

    public ConsoleOverlay(GameHost host)
    {
        this.host = host;
        // A walk typed here fails frames later: its line shows here, the game goes on.
        host.console.Notice = Add;
    }

    /// <summary>Reads the keyboard for the console; call before the game's input is fed.</summary>
    public void Update(DesktopInput keys)
    {
        // The Escape that closes the console is not also the game's (it would pause it).
        hadKeys = open;
        bool toggle = keys.Toggled(host, ShellAction.Console);
        if (!open)
        {
            if (!toggle) return;
            // Letters typed in the same frame as the ~ belong to the line; the ~ itself is skipped below.
            open = true;
            hadKeys = true;
            toggle = false;
        }
        if (toggle || keys.KeyPresses(KeyCode.Escape) > 0)
        {
            open = false;
            keys.DiscardChars();
            return;
        }
        bool changed = false;
        foreach (int ch in keys.TypedChars)
        {
            if (ch is '`' or '~' || ch < 32 || line.Length >= GameConsole.MaxLine) continue;
            line.Append(char.ConvertFromUtf32(ch));
            changed = true;
        }
        for (int n = keys.BackspaceStrokes; n > 0 && line.Length > 0; n--)
        {
            line.Length--;
            if (line.Length > 0 && char.IsHighSurrogate(line[^1])) line.Length--;
            changed = true;
        }
        if (keys.KeyPresses(KeyCode.Return) > 0 || keys.KeyPresses(KeyCode.KpEnter) > 0)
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
        GameConsole.Result r;
        // Execute answers every fault itself; this guard keeps the window up whatever a command added later does.
        try { r = host.console.Execute(cmd); }
        catch (Exception ex) { r = GameConsole.Err($"{ex.GetType().Name}: {ex.Message}".ReplaceLineEndings(" ")); }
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
        float px = Math.Clamp(height / 40f, 14f, 28f), lh = TextDraw.LineHeight(px), textW = width - 20;
        foreach (var h in history) text.Cover(h);
        text.Cover(shown);
        // Newest at the bottom of the panel; long answers wrap; as many entries as fit in the upper part of the screen.
        var g = text.Table(px);
        int rows = 1, first = history.Count;
        for (int i = history.Count - 1; i >= 0; i--)
        {
            int n = text.Layout(g, history[i], px, textW).Count;
            if ((rows + n) * lh + 12 > height * ScreenLayout.ConsoleHeightShare) break;
            rows += n;
            first = i;
        }
        float boxH = lh * rows + 12;
        DrawStats.Texture(0);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, width, boxH), new Color(8, 8, 10, 215));
        Raylib.DrawLineEx(new Vector2(0, boxH), new Vector2(width, boxH), 1, new Color(120, 110, 90, 255));
        float y = 6;
        for (int i = first; i < history.Count; i++)
        {
            var h = history[i];
            var c = h.StartsWith("error:", StringComparison.Ordinal) ? new Color(255, 120, 100, 255) : new Color(200, 195, 185, 255);
            int n = text.Layout(g, h, px, textW).Count;
            text.DrawInRect(h, 10, y, textW, lh * n, px, TextAnchor.UpperLeft, true, c, false);
            y += lh * n;
        }
        bool caret = ((int)(Raylib.GetTime() * 2) & 1) == 0;
        text.DrawInRect(caret ? shownCaret : shown, 10, y, textW, lh, px, TextAnchor.MiddleLeft, false, new Color(255, 235, 190, 255), false);
    }
}
