/*
 * Tests how Admob_Manager fetches its ad identifiers over HTTP, loads ads from them and answers
 * requests to show one. DocumentServer plays the remote side on the loopback address with its own
 * threads, while the tests step the game's frames by hand. A typical test serves a document,
 * points AdSettings.adsUrl at it, creates a manager, waits in Until for the answer, then advances
 * game time past the load and request delays. Log lines are captured through the static Log.Sink,
 * so a test can count errors as well as look at the ads.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using OldHouse.Game;
using OldHouse.Platform;
using OldHouse.Tests.Services;
using Xunit;
using WebRequest = OldHouse.Platform.WebRequest;

namespace OldHouse.Tests.Game;

/// <summary>A real HTTP server on 127.0.0.1 whose documents a test sets; it counts what it is asked.</summary>
public sealed class DocumentServer : IDisposable
{
    readonly HttpListener listener = new();
    public readonly string root;
    public readonly int port;
    /// <summary>
    /// Keyed by path without the leading slash. Requests read it on pool threads while a test may
    /// still change it, hence the concurrent dictionary.
    /// </summary>
    public readonly ConcurrentDictionary<string, (int status, byte[] body, int delayMs)> documents = new();
    /// <summary>
    /// Raised on the server's thread and read from the test's, so it is touched only through
    /// Interlocked and Volatile.
    /// </summary>
    int served;
    public int requests => Volatile.Read(ref served);
    /// <summary>What was asked for, in order.</summary>
    public readonly ConcurrentQueue<string> paths = new();
    /// <summary>Reset, the server holds every answer until it is set again (or ten seconds pass).</summary>
    public readonly ManualResetEventSlim answering = new(true);

    /// <summary>
    /// Port 0 picks a free one; a test passes a number to come up on an address that was dead
    /// before.
    /// </summary>
    public DocumentServer(int port = 0)
    {
        this.port = port == 0 ? LocalWebServer.FreePort() : port;
        root = $"http://127.0.0.1:{this.port}/";
        listener.Prefixes.Add(root);
        listener.Start();
        // A background thread, so a server left open cannot keep the test process alive.
        new Thread(Serve) { IsBackground = true, Name = "test document server" }.Start();
    }

    /// <summary>
    /// Can be called while the server runs; a second call for the same path replaces the answer.
    /// </summary>
    public void Serve(string path, string json, int status = 200, int delayMs = 0) =>
        documents[path] = (status, Encoding.UTF8.GetBytes(json), delayMs);

    void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the blocked GetContext throw, which is how this thread
            // ends.
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            // Counted before the answer is prepared, so a test can see that a request has arrived
            // while its answer is still held.
            Interlocked.Increment(ref served);
            paths.Enqueue(ctx.Request.Url!.AbsolutePath.TrimStart('/'));
            // Answered on the pool: a delayed or held answer must not keep the loop from accepting
            // the next request.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                var r = ctx.Response;
                try
                {
                    // A path nobody has set gets a 404 with an empty body.
                    if (!documents.TryGetValue(ctx.Request.Url!.AbsolutePath.TrimStart('/'), out var d)) d = (404, [], 0);
                    if (d.delayMs > 0) Thread.Sleep(d.delayMs);
                    answering.Wait(TimeSpan.FromSeconds(10));
                    r.StatusCode = d.status;
                    r.ContentType = "application/json";
                    r.ContentLength64 = d.body.Length;
                    r.OutputStream.Write(d.body);
                    r.Close();
                }
                catch (Exception) { r.Abort(); }
            });
        }
    }

    public void Dispose() { listener.Stop(); listener.Close(); }
}

/// <summary>
/// xUnit makes a new instance for each test case, so every case has its own server and log. The log
/// sink, the timeout and the ad settings are static; Dispose puts back the first two.
/// </summary>
public sealed class AdManagerTests : IDisposable
{
    const string Inter = "ca-app-pub-1111111111111111/1111111111";
    const string InterKey = "ca-app-pub-2222222222222222/2222222222";
    const string Banner = "ca-app-pub-3333333333333333/3333333333";
    const string Reward = "ca-app-pub-4444444444444444/4444444444";
    /// <summary>
    /// The four identifiers differ, so a value stored in the wrong field shows up. The extra member
    /// must be ignored.
    /// </summary>
    internal static readonly string AllFour =
        $"{{\"InterstitialAd\":\"{Inter}\",\"InterstitialAdkey\":\"{InterKey}\",\"BannerAd\":\"{Banner}\",\"RewardMe\":\"{Reward}\",\"extra\":[1,2]}}";

    readonly DocumentServer server = new();
    /// <summary>
    /// Also serves as the lock: lines may be written from threads other than the test's.
    /// </summary>
    readonly List<(LogLevel level, string line)> log = new();
    readonly TimeSpan timeoutBefore = WebRequest.timeout;

    public AdManagerTests() { Log.Sink = (l, m) => { lock (log) log.Add((l, m)); }; }

    public void Dispose()
    {
        Log.Sink = null;
        WebRequest.timeout = timeoutBefore;
        server.Dispose();
    }

    /// <summary>
    /// ToList copies inside the lock, so the caller can go through the result while more lines
    /// arrive.
    /// </summary>
    List<string> Lines(string start) { lock (log) return log.Where(e => e.line.StartsWith(start, StringComparison.Ordinal)).Select(e => e.line).ToList(); }

    /// <summary>The manager as a scene holds it: its own object with the waiting overlay as a child.</summary>
    static Admob_Manager Manager(string name = "AdsManager")
    {
        var go = new GameObject(name);
        var overlay = new GameObject("object1");
        overlay.transform.SetParent(go.transform, false);
        var m = go.AddComponent<Admob_Manager>();
        m.object1 = overlay;
        return m;
    }

    /// <summary>Runs frames until the condition holds; bounded in wall time so a fault fails instead of hanging.</summary>
    static void Until(TestHost t, Func<bool> done, double seconds = 20)
    {
        // The answer comes in real time, not game time, so the limit is on the wall clock and the
        // short sleep lets the network threads work between frames.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds) { t.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), "the condition did not come true in time");
    }

    /// <summary>
    /// Sets the address before the manager exists, so its first look finds it. A null document
    /// leaves the address unset. The caller owns the returned host and must dispose it.
    /// </summary>
    TestHost Started(string? document, out Admob_Manager m)
    {
        var t = new TestHost();
        if (document != null)
        {
            server.Serve("ids.json", document);
            AdSettings.adsUrl = server.root + "ids.json";
        }
        m = Manager();
        return t;
    }

    /// <summary>
    /// Waits twice, on different clocks: real time until the identifiers have arrived, seen by
    /// rewardedAd being set, then game time until the ads requested with them have loaded.
    /// </summary>
    static void Loaded(TestHost t, Admob_Manager m)
    {
        Until(t, () => m.rewardedAd != null);
        t.Seconds(AdsSdk.LoadDelay + 0.1f);
    }

    [Fact]
    public void All_four_identifiers_load_both_interstitials_the_rewarded_ad_and_the_banner_at_the_top()
    {
        using var t = Started(AllFour, out var m);
        Loaded(t, m);
        Assert.Equal((Inter, InterKey, Banner, Reward), (m.interstitialAdId, m.interstitialAdIdkey, m.bannerAdId, m.RewardMe));
        Assert.True(m.interstitial!.IsLoaded());
        Assert.True(m.interstitialkey!.IsLoaded());
        Assert.True(m.rewardedAd!.IsLoaded());
        Assert.True(m.bannerView!.visible);
        Assert.Equal(AdPosition.Top, m.bannerView.position);
        Assert.False(m.object1!.activeSelf);
        Assert.Equal(1, server.requests);
        Assert.Empty(Lines("Error: "));
    }

    [Fact]
    public void Without_a_banner_identifier_there_is_no_banner_and_the_rest_works()
    {
        using var t = Started($"{{\"InterstitialAd\":\"{Inter}\",\"InterstitialAdkey\":\"{InterKey}\",\"RewardMe\":\"{Reward}\"}}", out var m);
        Loaded(t, m);
        Assert.Equal("", m.bannerAdId);
        // The view object exists even without an identifier; it just stays hidden, also after
        // ShowBanner.
        Assert.False(m.bannerView!.visible);
        m.ShowBanner();
        Assert.False(m.bannerView.visible);
        m.ShowInterstitial2();
        t.Seconds(Admob_Manager.RequestDelay + 0.05f);
        Assert.Same(m.interstitialkey, AdsSdk.showing);
    }

    [Fact]
    public void A_server_that_is_down_gives_one_error_line_and_no_ads_for_the_run_even_when_it_comes_back()
    {
        // Nothing listens on this port yet, so the manager's request is refused; the server opened
        // later takes the same port.
        int port = LocalWebServer.FreePort();
        using var t = new TestHost();
        AdSettings.adsUrl = $"http://127.0.0.1:{port}/ids.json";
        var m = Manager();
        Until(t, () => Lines("Error: ").Count > 0);
        using var back = new DocumentServer(port);
        back.Serve("ids.json", AllFour);
        // Three seconds of game time in which a retry would reach the server and raise its count.
        t.Seconds(3);
        Assert.Single(Lines("Error: "));
        Assert.Equal(0, back.requests);
        Assert.Null(m.interstitialkey);
        Assert.Null(m.bannerView);

        // No ad can come: a request makes nobody wait.
        RequestsShowNothing(t, m);
    }

    /// <summary>Every kind of request, on a run that can show no ad: no waiting overlay, no step, no ad.</summary>
    static void RequestsShowNothing(TestHost t, Admob_Manager m)
    {
        m.ShowInterstitial();
        m.ShowInterstitial2();
        m.ShowRewardedAd();
        m.ShowRewardedAd_murk();
        t.Frames(1);
        Assert.False(m.object1!.activeSelf);
        // Goes past the delay as well, since a request that did start a step would show its ad
        // only now.
        t.Seconds(Admob_Manager.RequestDelay + 0.1f);
        Assert.False(m.object1.activeSelf);
        Assert.Null(AdsSdk.showing);
    }

    [Fact]
    public void Without_an_address_nothing_is_sent_one_info_line_says_so_and_requests_show_nothing()
    {
        using var t = Started(null, out var m);
        t.Seconds(2);
        Assert.Equal(0, server.requests);
        lock (log)
        {
            // The usual desktop set-up: not an error, and nothing that expectnoerrors would count.
            Assert.DoesNotContain(log, e => e.level >= LogLevel.Warning);
            Assert.Single(log, e => e.level == LogLevel.Info && e.line.StartsWith("ads: no address for the ad identifiers", StringComparison.Ordinal));
        }
        Assert.Equal(0, t.host.errorCount);
        Assert.Null(m.interstitial);
        RequestsShowNothing(t, m);
    }

    [Fact]
    public void With_ads_off_nothing_is_sent_and_requests_show_nothing()
    {
        using var t = Started(AllFour, out var m);
        // The address is set and a good document is served, so this switch alone has to keep the
        // request from being sent.
        AdSettings.adsOff = true;
        t.Seconds(2);
        m.ShowInterstitial2();
        t.Frames(1);
        Assert.False(m.object1!.activeSelf);
        Assert.Equal(0, server.requests);
        Assert.Empty(Lines("Error: "));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_ads()
    {
        using var t = Started(AllFour, out var first);
        Loaded(t, first);
        var ads = first.interstitialkey;
        var second = Manager("AdsManager2");
        t.Seconds(1);
        Assert.Same(first, Admob_Manager.instance);
        Assert.True(second.destroyed);
        Assert.Same(ads, first.interstitialkey);
        Assert.Equal(1, server.requests);
    }

    /// <summary>
    /// Counted from the first request, the second comes at about 0.5 s and the check at about 1.55
    /// s. The first step is due by then, the second, only 1.05 s old, is not, so the ad on screen
    /// belongs to the first.
    /// </summary>
    [Fact]
    public void Two_requests_within_the_delay_run_two_steps()
    {
        using var t = Started(AllFour, out var m);
        Loaded(t, m);
        m.ShowInterstitial2();
        t.Frames(1);
        Assert.True(m.object1!.activeSelf); // ads can come: the player waits for this one
        t.Seconds(0.5f);
        m.ShowInterstitial2();
        t.Seconds(1.05f); // the first step: the ad shows
        Assert.False(m.object1!.activeSelf);
        Assert.Same(m.interstitialkey, AdsSdk.showing);
        // The ad has to be closed before the second step comes due about half a second later.
        t.host.objects.Single(o => o.name == "AdsSdk").GetComponent<AdsSdkRunner>()!.CloseAd();
        t.Seconds(0.5f); // the second step finds it shown and starts its reload
        t.Seconds(AdsSdk.LoadDelay + 0.1f);
        Assert.True(m.interstitialkey!.IsLoaded());
    }

    [Fact]
    public void A_shown_interstitial_is_followed_by_a_request_that_only_reloads()
    {
        using var t = Started(AllFour, out var m);
        Loaded(t, m);
        var shown = new List<bool>();
        // Round 0 shows the ad and uses it up. Round 1 finds nothing loaded and only starts a
        // load, which the wait at the end of the round completes. Round 2 shows again.
        for (int i = 0; i < 3; i++)
        {
            m.ShowInterstitial();
            t.Seconds(Admob_Manager.RequestDelay + 0.05f);
            shown.Add(AdsSdk.showing == m.interstitial);
            if (AdsSdk.showing != null) Assert.True(t.host.console.Execute("click AdClose").ok);
            t.Seconds(AdsSdk.LoadDelay + 0.1f);
        }
        Assert.Equal([true, false, true], shown);
    }

    [Fact]
    public void Closing_the_rewarded_ad_starts_the_next_load_and_hide_banner_leaves_the_banner()
    {
        using var t = Started(AllFour, out var m);
        Loaded(t, m);
        // The call must have no effect on the banner, as the next line checks.
        m.HideBanner();
        Assert.True(m.bannerView!.visible);

        // Goes the way a player does, by a press on an object with reward_ad, not by calling the
        // manager.
        var pressed = new GameObject("rewardButton").AddComponent<reward_ad>();
        EventSystem.PressWorldObject(pressed.gameObject, true);
        t.Seconds(Admob_Manager.RequestDelay + 0.05f);
        Assert.Same(m.rewardedAd, AdsSdk.showing);
        // The rewarded ad is closed only after its countdown. Unlike the interstitial, closing it
        // starts the next load, so no request is needed before it is loaded again.
        t.Seconds(AdsSdk.RewardedCountdown + 0.1f);
        Assert.True(t.host.console.Execute("click AdClose").ok);
        t.Frames(1);
        Assert.Null(AdsSdk.showing);
        t.Seconds(AdsSdk.LoadDelay + 0.1f);
        Assert.True(m.rewardedAd!.IsLoaded());
    }

    /// <summary>
    /// The name is also the path the document is served under. The deep case has balanced brackets
    /// and must be refused for its nesting; the huge one is 8 bytes over the body limit; the last
    /// is valid JSON that its status rules out.
    /// </summary>
    public static TheoryData<string, string, int, string> BadDocuments => new()
    {
        // name, body, status, the log line it gives
        { "truncated", "{\"InterstitialAd\":\"ca-app", 200, "ad identifiers: the document is not JSON" },
        { "not-an-object", "[\"ca-app-pub-1111111111111111/1111111111\"]", 200, "ad identifiers: the document is not a JSON object" },
        { "deep", new string('[', 5000) + new string(']', 5000), 200, "ad identifiers: the document is not JSON" },
        { "huge", "{\"x\":\"" + new string('a', WebRequest.MaxBodyBytes) + "\"}", 200, "ad identifiers: response body is larger" },
        { "server-error", "{}", 500, "Error: HTTP 500" },
    };

    [Theory, MemberData(nameof(BadDocuments))]
    public void A_bad_document_gives_one_line_and_no_ads(string name, string body, int status, string line)
    {
        using var t = new TestHost();
        server.Serve(name, body, status);
        AdSettings.adsUrl = server.root + name;
        var m = Manager();
        Until(t, () => Lines(line).Count > 0);
        t.Seconds(0.5f);
        Assert.Single(Lines(line));
        Assert.Null(m.interstitial);
        // Looks at the whole log, so a second complaint in other words fails too.
        lock (log) Assert.Single(log, e => e.level >= LogLevel.Warning);
        RequestsShowNothing(t, m);
    }

    [Fact]
    public void Frames_run_on_while_the_server_holds_its_answer()
    {
        // A game thread that waited on the network could not step a frame until the server answered.
        using var t = new TestHost();
        // Cut short on purpose: once released, it leaves a log line that shows the answer was
        // received and read.
        server.Serve("held", "{\"InterstitialAd\":\"ca-app");
        server.answering.Reset();
        AdSettings.adsUrl = server.root + "held";
        var m = Manager();
        // The request is now with the server and its answer is held, so the 60 frames below run
        // while it is pending.
        Until(t, () => server.requests == 1);
        int before = t.host.frameCount;
        t.Frames(60);
        Assert.Equal(before + 60, t.host.frameCount);
        lock (log) Assert.DoesNotContain(log, e => e.level >= LogLevel.Warning);
        // Must come within the ten seconds the server is willing to hold an answer.
        server.answering.Set();
        Until(t, () => Lines("ad identifiers: the document is not JSON").Count > 0);
        Assert.Null(m.interstitial);
    }

    [Fact]
    public void A_slow_server_times_out_as_a_connection_error()
    {
        WebRequest.timeout = TimeSpan.FromSeconds(0.5);
        using var t = new TestHost();
        // The answer takes 3 s against a timeout of 0.5 s, so the timeout is reached first by a
        // wide margin.
        server.Serve("slow", AllFour, delayMs: 3000);
        AdSettings.adsUrl = server.root + "slow";
        var m = Manager();
        Until(t, () => Lines("Error: ").Count > 0);
        Assert.Contains("timed out", Lines("Error: ")[0]);
        Assert.Null(m.interstitial);
    }

    [Fact]
    public void Members_of_the_wrong_type_are_empty_with_one_line_and_a_byte_order_mark_is_read()
    {
        using var t = new TestHost();
        // Written as raw bytes to put the mark in front of the JSON. A number, an object and a
        // null stand where text belongs; each gives an empty identifier, and one line names all
        // three.
        server.documents["ids.json"] = (200, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(
            $"{{\"InterstitialAd\":12,\"InterstitialAdkey\":\"{InterKey}\",\"BannerAd\":{{\"id\":\"{Banner}\"}},\"RewardMe\":null}}")], 0);
        AdSettings.adsUrl = server.root + "ids.json";
        var m = Manager();
        Loaded(t, m);
        Assert.Single(Lines("ad identifiers: InterstitialAd, BannerAd, RewardMe not text"));
        Assert.Equal(("", InterKey, "", ""), (m.interstitialAdId, m.interstitialAdIdkey, m.bannerAdId, m.RewardMe));
        Assert.True(m.interstitialkey!.IsLoaded());
        // An interstitial object is made even for the empty identifier, but it does not load.
        Assert.False(m.interstitial!.IsLoaded());
    }
}

/// <summary>
/// Uses the game's own scenes, where the manager comes with the menu, to check that one instance
/// lives on through scene changes.
/// </summary>
public sealed class AdManagerInMenuTests
{
    [Theory]
    [InlineData("main")]
    [InlineData("Policy")]
    public void The_first_menus_manager_outlives_its_scene_and_a_second_main_menu_keeps_it(string scene)
    {
        using var t = new TestHost(scene);
        t.Frames(2);
        var first = Admob_Manager.instance;
        Assert.NotNull(first);
        Assert.False(first!.object1!.activeSelf);
        Assert.Null(GameObject.Find("IcoPresent")); // no probe address: the icon goes, nothing sent
        t.host.LoadScene("pregame");
        t.Frames(2);
        Assert.Same(first, Admob_Manager.instance);
        t.host.LoadScene("main");
        t.Frames(2);
        Assert.Same(first, Admob_Manager.instance);
        // The second main scene brings a manager of its own, which must be gone after two frames;
        // destroyed objects still in the list are not counted.
        Assert.Single(t.host.objects, o => o.name == "AdsManager" && !o.destroyed);
    }
}
