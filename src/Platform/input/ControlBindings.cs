using System.Numerics;
using System.Text.Json;

namespace OldHouse.Platform;

/// <summary>
/// Desktop scheme: keys, mouse buttons and pad buttons that press on-screen buttons, so a keyboard
/// player fires, drinks or crouches with the same buttons a touch player taps. The table is data
/// (content/input/bindings.json); for each binding the first active object of its list is clicked.
/// </summary>
internal sealed class ControlBindings
{
    enum SourceKind { Key, Mouse, Pad }
    readonly record struct Source(SourceKind kind, int code);
    sealed record Binding(Source[] sources, string[] targets);

    readonly GameHost host;
    readonly Binding[] bindings;

    ControlBindings(GameHost host, Binding[] bindings)
    {
        this.host = host;
        this.bindings = bindings;
    }

    public int count => bindings.Length;

    /// <summary>Reads the table; a missing file means no bindings, a bad one is logged and ignored.</summary>
    public static ControlBindings Load(GameHost host, string path)
    {
        if (!File.Exists(path)) return new ControlBindings(host, []);
        try { return new ControlBindings(host, Parse(File.ReadAllText(path))); }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"{path}: control bindings ignored: {ex.Message}");
            return new ControlBindings(host, []);
        }
    }

    static Binding[] Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var list = new List<Binding>();
        foreach (var b in doc.RootElement.GetProperty("bindings").EnumerateArray())
        {
            var sources = new List<Source>();
            foreach (var k in b.GetProperty("keys").EnumerateArray()) sources.Add(ParseSource(k.GetString() ?? ""));
            var targets = new List<string>();
            foreach (var t in b.GetProperty("press").EnumerateArray())
                targets.Add(t.GetString() is { Length: > 0 } s ? s : throw new FormatException("an empty object name"));
            if (sources.Count == 0 || targets.Count == 0) throw new FormatException("a binding needs keys and objects to press");
            list.Add(new Binding(sources.ToArray(), targets.ToArray()));
        }
        return list.ToArray();
    }

    /// <summary>"F", "LeftControl" (KeyCode names), "Mouse0".."Mouse2", "Pad.North" (GamepadButton names).</summary>
    static Source ParseSource(string s)
    {
        if (s.StartsWith("Mouse", StringComparison.Ordinal) && int.TryParse(s.AsSpan(5), out int m) && m is >= 0 and <= 2)
            return new Source(SourceKind.Mouse, m);
        if (s.StartsWith("Pad.", StringComparison.Ordinal) && Enum.TryParse<GamepadButton>(s[4..], false, out var p))
            return new Source(SourceKind.Pad, (int)p);
        if (Enum.TryParse<KeyCode>(s, false, out var k) && Enum.IsDefined(k) && k != KeyCode.None)
            return new Source(SourceKind.Key, (int)k);
        throw new FormatException($"unknown key '{s}'");
    }

    /// <summary>Runs at the start of a frame, before pointer events.</summary>
    public void Update()
    {
        var input = host.input;
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            bool fired = false;
            foreach (var s in b.sources)
            {
                fired |= s.kind switch
                {
                    SourceKind.Key => input.GetKeyDown((KeyCode)s.code),
                    SourceKind.Mouse => input.GetMouseButtonDown(s.code),
                    _ => input.GetPadDown((GamepadButton)s.code),
                };
            }
            if (!fired) continue;
            foreach (var name in b.targets)
            {
                var go = host.Find(name);
                if (go == null) continue;
                Click(go);
                break;
            }
        }
    }

    void Click(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        var at = rt != null ? rt.screenRect.center : new Vector2(host.screenWidth * 0.5f, host.screenHeight * 0.5f);
        host.ui.DirectPress(go, at, true);
        host.ui.DirectPress(go, at, false);
    }
}
