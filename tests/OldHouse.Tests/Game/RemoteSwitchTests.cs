/*
 * Checks a polled visibility switch and a present icon against a local document server, covering
 * good answers, rejected documents, error statuses and a missing address. Each test opens a
 * TestHost, serves a body where one is needed and builds the object with Switch or Icon. It then
 * advances frames, through Until where a download must finish. The warnings list is fed by the log
 * sink, which the constructor installs and Dispose removes. Addresses live in the static
 * AdSettings and are set before the object that uses them is made.
 */
using System.Diagnostics;
using OldHouse.Game;
using OldHouse.Platform;
using OldHouse.Tests.Services;
using Xunit;

namespace OldHouse.Tests.Game;

public sealed class RemoteSwitchTests : IDisposable
{
    readonly DocumentServer server = new();
    /// <summary>
    /// Added to under a lock, so the sink may be called from a thread other than the test's. The
    /// test class is built anew for each case, so the list starts empty.
    /// </summary>
    readonly List<string> warnings = new();

    public RemoteSwitchTests() { Log.Sink = (l, m) => { if (l >= LogLevel.Warning) lock (warnings) warnings.Add(m); }; }

    public void Dispose()
    {
        Log.Sink = null;
        server.Dispose();
    }

    /// <summary>
    /// Advances game time by one frame and real time by about a millisecond per turn, because the
    /// component moves with frames while the download needs the real clock. The limit is real time.
    /// The condition is evaluated again for the assertion, so it should stay true once reached.
    /// </summary>
    static void Until(TestHost t, Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds) { t.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), "the condition did not come true in time");
    }

    Murk_what Switch(bool visibleIfTrue, string path = "switch.json")
    {
        AdSettings.switchUrl = server.root + path;
        var go = new GameObject("NewsBadge");
        // Settings as a scene assigns them: before the object wakes.
        go.SetActive(false);
        var s = go.AddComponent<Murk_what>();
        s.visibleIfTrue = visibleIfTrue;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Columns are the raw JSON value, visibleIfTrue and the expected visibility. The answer alone
    /// decides the result: visibleIfTrue is only the state before the first answer. Each row starts
    /// in the opposite state, so a pass needs a real change: "0" starts hidden and ends shown.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("false", true, false)]
    [InlineData("\"TRUE\"", false, true)]
    [InlineData("\"fAlSe\"", true, false)]
    [InlineData("null", true, false)]
    [InlineData("\"\"", true, false)]
    [InlineData("0", false, true)]           // a number is neither false nor empty
    [InlineData("\"no\"", false, true)]
    [InlineData("{\"a\":false}", false, true)]
    [InlineData(null, true, false)]          // member missing
    public void The_first_answer_sets_the_object_by_the_value_table(string? value, bool visibleIfTrue, bool shown)
    {
        using var t = new TestHost();
        // A null row leaves the member out, while the row with the text null writes a JSON null.
        server.Serve("switch.json", value == null ? "{\"other\":true}" : $"{{\"other\":1,\"value_Murk\":{value}}}");
        var s = Switch(visibleIfTrue);
        Assert.Equal(visibleIfTrue, s.gameObject.activeSelf); // before any answer
        Until(t, () => server.requests > 0 && s.gameObject.activeSelf == shown && s.objectVisible == shown);
        // The extra half second shows that the state holds after it is first reached.
        t.Seconds(0.5f);
        Assert.Equal(shown, s.gameObject.activeSelf);
        Assert.Equal(shown, s.jsonValue);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_change_is_applied_within_about_a_second_and_polling_goes_on_while_hidden()
    {
        using var t = new TestHost();
        server.Serve("switch.json", "{\"value_Murk\":false}");
        var s = Switch(true);
        Until(t, () => !s.gameObject.activeSelf);
        // Counted once the object is hidden, so a higher count at the end proves a request made
        // after that.
        int asked = server.requests;
        server.Serve("switch.json", "{\"value_Murk\":\"True\"}");
        // A poll a second plus the download: shown again within about a second and a half of game time.
        float servedAt = t.host.timeNow;
        Until(t, () => s.gameObject.activeSelf);
        Assert.True(t.host.timeNow - servedAt < 1.6f, $"took {t.host.timeNow - servedAt:0.00} s");
        Assert.True(server.requests > asked);
    }

    [Theory]
    [InlineData("{\"value_Murk\":tru")]
    [InlineData("[true]")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void A_rejected_document_ends_the_loop_and_keeps_the_object_as_it_is(string body)
    {
        using var t = new TestHost();
        server.Serve("switch.json", body);
        var s = Switch(true);
        Until(t, () => warnings.Count > 0);
        // At a poll a second, three seconds of game time would bring further requests if the loop
        // were still alive.
        t.Seconds(3);
        Assert.Equal(1, server.requests);
        Assert.Single(warnings);
        Assert.True(s.gameObject.activeSelf);
    }

    [Fact]
    public void An_error_answer_changes_nothing_and_the_loop_tries_again()
    {
        using var t = new TestHost();
        // The body would hide the object if it were read, so staying visible proves that the body
        // of a 503 is not applied.
        server.Serve("switch.json", "{\"value_Murk\":false}", status: 503);
        var s = Switch(true);
        Until(t, () => server.requests >= 3);
        Assert.True(s.gameObject.activeSelf);
        server.Serve("switch.json", "{\"value_Murk\":false}");
        Until(t, () => !s.gameObject.activeSelf);
    }

    [Fact]
    public void Without_an_address_the_switch_asks_nothing_and_keeps_its_first_state()
    {
        using var t = new TestHost();
        var go = new GameObject("NewsBadge");
        go.SetActive(false);
        go.AddComponent<Murk_what>().visibleIfTrue = true;
        go.SetActive(true);
        t.Seconds(2);
        Assert.True(go.activeSelf);
        Assert.Equal(0, server.requests);
    }

    static GameObject Icon()
    {
        var go = new GameObject("IcoPresent");
        go.AddComponent<IcoPresent>();
        return go;
    }

    [Fact]
    public void The_present_icon_goes_without_a_network_and_stays_on_an_error_status()
    {
        using var t = new TestHost();
        // A port with no listener refuses the connection, which is a different case from the 500
        // below, where a server does answer.
        AdSettings.probeUrl = $"http://127.0.0.1:{LocalWebServer.FreePort()}/";
        var offline = Icon();
        Until(t, () => offline.destroyed);

        server.Serve("probe", "down for maintenance", status: 500);
        AdSettings.probeUrl = server.root + "probe";
        var online = Icon();
        Until(t, () => server.requests == 1);
        t.Seconds(1);
        Assert.False(online.destroyed);
        Assert.Equal(1, server.requests); // one probe only

        online.GetComponent<IcoPresent>()!.ShowRewad();
        Assert.True(VariblesGlobal.ShowADrewad);
        // Sets the flag that a shown ad leaves behind; the icon reacts to it within two frames.
        VariblesGlobal.ADrewadShowed = 1;
        t.Frames(2);
        Assert.True(online.destroyed);
    }

    [Fact]
    public void Without_a_probe_address_the_icon_goes_and_nothing_is_sent()
    {
        using var t = new TestHost();
        var icon = Icon();
        t.Frames(3);
        Assert.True(icon.destroyed);
        Assert.Equal(0, server.requests);
    }
}
