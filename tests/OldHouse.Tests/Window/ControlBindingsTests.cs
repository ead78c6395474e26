using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>Keys, mouse and pad buttons that click on-screen buttons through the content's binding table.</summary>
public sealed class ControlBindingsTests
{
    public sealed class ClickCounter : Behaviour
    {
        public int clicks;
        public void Count() => clicks++;
    }

    static ClickCounter MakeButton(string name, bool active = true)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = new System.Numerics.Vector2(0, 0);
        go.AddComponent<Image>();
        go.AddComponent<Button>().onClick = "ClickCounter.Count";
        var c = go.AddComponent<ClickCounter>();
        go.SetActive(active);
        return c;
    }

    public enum Source { Key, Mouse, Pad }

    [Theory]
    [InlineData(Source.Key, (int)KeyCode.F, "IcoShoot")]
    [InlineData(Source.Mouse, 1, "IcoShoot")]
    [InlineData(Source.Key, (int)KeyCode.E, "IcoBankaEnergy")]
    [InlineData(Source.Pad, (int)GamepadButton.North, "IcoBankaEnergy")]
    [InlineData(Source.Key, (int)KeyCode.G, "IcoDropDown")]
    [InlineData(Source.Key, (int)KeyCode.Space, "icoShowMe")]
    [InlineData(Source.Key, (int)KeyCode.Tab, "IcoSetup")]
    public void A_press_clicks_its_button_once_while_held(Source source, int code, string button)
    {
        using var t = new TestHost();
        var target = MakeButton(button);
        var other = MakeButton(button == "IcoShoot" ? "IcoSetup" : "IcoShoot");
        void Set(bool down)
        {
            if (source == Source.Key) t.host.input.SetKey((KeyCode)code, down);
            else if (source == Source.Mouse) t.host.input.SetMouseButton(code, down);
            else t.host.input.SetPadButton((GamepadButton)code, down);
        }
        Set(true);
        t.Frames(3);
        Assert.Equal((1, 0), (target.clicks, other.clicks));
        Set(false);
        t.Frames(1);
        Set(true);
        t.Frames(1);
        Assert.Equal(2, target.clicks);
    }

    [Theory]
    [InlineData(KeyCode.C, true, false)]
    [InlineData(KeyCode.LeftControl, false, true)]
    public void Crouch_clicks_whichever_of_down_and_up_is_active(KeyCode key, bool downActive, bool upActive)
    {
        using var t = new TestHost();
        var down = MakeButton("IcoDown", downActive);
        var up = MakeButton("IcoUp", upActive);
        t.host.input.SetKey(key, true);
        t.Frames(1);
        Assert.Equal((downActive ? 1 : 0, upActive ? 1 : 0), (down.clicks, up.clicks));
    }

    [Theory]
    [InlineData("{ not json", "control bindings ignored")]
    [InlineData("{\"bindings\": [{\"keys\": [\"Hyper\"], \"press\": [\"IcoShoot\"]}]}", "unknown key 'Hyper'")]
    [InlineData("{\"bindings\": [{\"keys\": [], \"press\": [\"IcoShoot\"]}]}", "needs keys")]
    [InlineData("{\"bindings\": [{\"keys\": [\"F\"]}]}", "control bindings ignored")]
    public void A_bad_table_is_logged_and_binds_nothing(string json, string logged)
    {
        using var t = new TestHost();
        var file = Path.Combine(Path.GetTempPath(), "bindings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        var lines = new List<string>();
        var old = Log.Sink;
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            var b = ControlBindings.Load(t.host, file);
            Assert.Equal(0, b.count);
            Assert.Contains(lines, l => l.Contains(logged));
        }
        finally
        {
            Log.Sink = old;
            File.Delete(file);
        }
    }

    [Fact]
    public void The_shipped_table_loads_every_binding()
    {
        using var t = new TestHost();
        Assert.Equal(6, t.host.controls.count);
    }
}
