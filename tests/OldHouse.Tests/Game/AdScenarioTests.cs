/*
 * Plays the ad scenarios through a TestHost against a local DocumentServer and checks both what
 * the scenario reports and what reached the network. The constructor points the static Log.Sink at
 * a list of the logged GET lines, and Dispose clears it. xUnit builds a new instance for each
 * test, so the server's request count and the list start fresh.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

/// <summary>The ad playtests in content/scenarios, against a real server on 127.0.0.1.</summary>
public sealed class AdScenarioTests : IDisposable
{
    readonly DocumentServer server = new();
    readonly List<string> requestsLogged = new();

    public AdScenarioTests()
    {
        // The lock guards the list because a request may be logged from another thread than the
        // one that runs the test.
        Log.Sink = (_, line) => { if (line.StartsWith("web: GET", StringComparison.Ordinal)) lock (requestsLogged) requestsLogged.Add(line); };
    }

    public void Dispose()
    {
        Log.Sink = null;
        server.Dispose();
    }

    static string? Run(TestHost t, string scenario) =>
        t.PlayScenario(scenario, 300);

    [Fact]
    public void With_the_documents_served_an_item_brings_the_house_interstitial_and_the_menu_its_banner()
    {
        server.Serve("ids.json", AdManagerTests.AllFour);
        server.Serve("switch.json", """{"value_Murk":true}""");
        server.Serve("probe", "<html>up</html>");
        using var t = new TestHost();
        // The addresses must be set before the scenario plays; a refused one fails here with its
        // reason in why.
        foreach (var (name, path) in new[] { ("ads-url", "ids.json"), ("switch-url", "switch.json"), ("probe-url", "probe") })
            Assert.True(AdSettings.Set(name, server.root + path, out var why), why);
        Assert.Null(Run(t, "ads-served.txt"));
        // The identifiers once, the probe once, and the switch at least once.
        Assert.InRange(server.requests, 3, 1000);
    }

    [Fact]
    public void Without_addresses_the_front_door_into_the_house_sends_nothing()
    {
        using var t = new TestHost();
        Assert.Null(Run(t, "ads-none.txt"));
        Assert.Equal(0, server.requests);
        lock (requestsLogged) Assert.Empty(requestsLogged);
    }
}
