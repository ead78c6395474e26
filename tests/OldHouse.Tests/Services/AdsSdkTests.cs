/*
 * Drives the ad SDK on a simulated host: identifier checks, timed loads, full-screen ads with
 * their close button, and banners. Each test with a host creates an ad, calls LoadAd, advances
 * time past AdsSdk.LoadDelay and then looks at events, AdsSdk.showing and the overlay objects
 * found by name. A full-screen ad must be loaded before Show does anything, and one load pays for
 * one showing.
 */
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Services;

public sealed class AdsSdkTests
{
    /// <summary>
    /// The accepted form is the lower-case prefix, 16 ASCII digits, a slash and 10 ASCII digits,
    /// with nothing before or after.
    /// </summary>
    const string Good = "ca-app-pub-1234567890123456/1234567890";

    [Theory]
    [InlineData(Good, true)]
    [InlineData("ca-app-pub-3940256099942544/1033173712", true)]
    [InlineData("ca-app-pub-123456789012345/1234567890", false)]   // 15 digits
    [InlineData("ca-app-pub-1234567890123456/123456789", false)]   // 9 digits
    [InlineData("ca-app-pub-1234567890123456-1234567890", false)]  // no slash
    [InlineData("ca-app-pub-12345678901234x6/1234567890", false)]
    [InlineData("CA-APP-PUB-1234567890123456/1234567890", false)]
    [InlineData(" ca-app-pub-1234567890123456/1234567890", false)]
    [InlineData("ca-app-pub-1234567890123456/1234567890\n", false)]
    [InlineData("ca-app-pub-١٢٣٤٥٦٧٨٩٠١٢٣٤٥٦/1234567890", false)] // digits, but not ASCII ones
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Ad_unit_ids_have_one_form(string? id, bool ok) => Assert.Equal(ok, AdsSdk.IsAdUnitId(id));

    /// <summary>
    /// Looks through inactive objects too, so a test can assert that an overlay is hidden. Single
    /// throws when there is no live match or more than one, which also catches an overlay built
    /// twice. It needs a current GameHost.
    /// </summary>
    static GameObject Overlay(string name) =>
        GameHost.Current!.objects.Single(o => o.name == name && !o.destroyed);

    [Fact]
    public void A_load_answers_after_its_delay_and_fails_for_a_bad_identifier()
    {
        using var t = new TestHost();
        var good = new InterstitialAd(Good);
        var bad = new RewardedAd("ca-app-pub-1/2");
        int loaded = 0;
        var failures = new List<string>();
        good.OnAdLoaded += () => loaded++;
        // Adding 100 keeps the two ads apart in one counter: the final value is 1 only if the good
        // ad fired once and the bad one not at all.
        bad.OnAdLoaded += () => loaded += 100;
        bad.OnAdFailedToLoad += failures.Add;
        good.LoadAd(new AdRequest());
        good.LoadAd(new AdRequest()); // a second load while one runs is the same load
        bad.LoadAd(new AdRequest());

        // Half the delay must not be enough; the next wait brings the total to one and a half
        // delays.
        t.Seconds(AdsSdk.LoadDelay * 0.5f);
        Assert.False(good.IsLoaded());
        Assert.Equal(0, loaded);

        t.Seconds(AdsSdk.LoadDelay);
        Assert.True(good.IsLoaded());
        Assert.False(bad.IsLoaded());
        Assert.Equal(1, loaded);
        // The bad identifier is reported through the event, once, and not thrown from LoadAd.
        Assert.Equal(["invalid ad unit identifier"], failures);
    }

    [Fact]
    public void An_interstitial_covers_the_game_until_closed_and_is_shown_once_per_load()
    {
        using var t = new TestHost();
        bool initialised = false;
        AdsSdk.Initialize(ok => initialised = ok);
        var ad = new InterstitialAd(Good);
        int closed = 0;
        ad.OnAdClosed += () => closed++;

        ad.Show(); // not loaded: nothing
        t.Frames(1);
        Assert.True(initialised);
        Assert.False(Overlay("AdFullScreen").activeSelf);

        ad.LoadAd(new AdRequest());
        // The extra tenth of a second carries the clock past the delay, whatever the frame steps
        // add up to.
        t.Seconds(AdsSdk.LoadDelay + 0.1f);
        ad.Show();
        Assert.Same(ad, AdsSdk.showing);
        Assert.True(Overlay("AdFullScreen").activeInHierarchy);
        Assert.True(Overlay("AdClose").activeInHierarchy); // an interstitial closes at once
        // Show uses up the load at once, while the ad is still on screen.
        Assert.False(ad.IsLoaded());
        Assert.True(t.host.audio.silenced); // the game is quiet behind it

        // A press on the close button through the UI, as the player makes it.
        Assert.True(t.host.console.Execute("click AdClose").ok);
        t.Frames(1);
        Assert.Equal(1, closed);
        Assert.Null(AdsSdk.showing);
        Assert.False(Overlay("AdFullScreen").activeSelf);
        Assert.False(t.host.audio.silenced);

        ad.Show(); // shown once: it needs a new load
        Assert.Null(AdsSdk.showing);
    }

    [Fact]
    public void A_rewarded_ad_closes_only_after_its_countdown_and_grants_its_reward_once()
    {
        using var t = new TestHost();
        var ad = new RewardedAd(Good);
        int earned = 0, closed = 0;
        ad.OnUserEarnedReward += () => earned++;
        ad.OnAdClosed += () => closed++;
        ad.LoadAd(new AdRequest());
        t.Seconds(AdsSdk.LoadDelay + 0.1f);
        ad.Show();
        t.Frames(1);

        var count = Overlay("AdCountdown");
        Assert.True(count.activeInHierarchy);
        // The label counts down the seconds left: 5 one frame after Show, 3 two seconds later.
        Assert.Equal("5", count.GetComponent<Label>()!.text);
        Assert.False(Overlay("AdClose").activeSelf);
        t.Seconds(2);
        Assert.Equal("3", count.GetComponent<Label>()!.text);
        // Calls the runner directly, past the hidden button, so the refusal has to come from
        // CloseAd itself and not only from the button being out of reach.
        Overlay("AdsSdk").GetComponent<AdsSdkRunner>()!.CloseAd();
        Assert.Same(ad, AdsSdk.showing); // too early: still on screen
        Assert.Equal(0, earned);

        // A whole countdown on top of the two seconds already spent is certain to pass its end.
        // The reward comes then, before the ad is closed.
        t.Seconds(AdsSdk.RewardedCountdown);
        Assert.Equal(1, earned);
        Assert.True(Overlay("AdClose").activeInHierarchy);
        Assert.False(count.activeSelf);
        Assert.True(t.host.console.Execute("click AdClose").ok);
        // The frames after closing give a second reward or close event the chance to show itself.
        t.Frames(2);
        Assert.Equal(1, earned);
        Assert.Equal(1, closed);
        Assert.Null(AdsSdk.showing);
    }

    /// <summary>
    /// Sizes are laid out for a height of 1080 and scaled by the window's height. At 1280 x 720 the
    /// scale is 0.667, so the bar is about 426.7 wide and 66.7 high, centred at x = 640.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_loaded_banner_shows_itself_at_the_top_at_the_windows_scale(int width, int height)
    {
        using var t = new TestHost();
        t.host.SetScreenSize(width, height);
        var banner = new BannerView(Good, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        t.Seconds(AdsSdk.LoadDelay + 0.1f);
        Assert.True(banner.visible);
        var bar = Overlay("AdBanner");
        Assert.True(bar.activeInHierarchy);
        var r = bar.GetComponent<RectTransform>()!.screenRect;
        float scale = height / 1080f;
        Assert.Equal(640 * scale, r.width, 1);
        Assert.Equal(100 * scale, r.height, 1);
        Assert.Equal(height, r.yMax, 1);              // the top edge (y grows upwards)
        Assert.Equal(width / 2f, r.center.X, 1);

        // Hide keeps the loaded ad: Show brings the bar back without another LoadAd.
        banner.Hide();
        Assert.False(bar.activeSelf);
        banner.Show();
        Assert.True(bar.activeSelf);
    }

    [Fact]
    public void A_banner_without_an_identifier_never_shows()
    {
        using var t = new TestHost();
        var banner = new BannerView("", AdPosition.Top);
        banner.LoadAd(new AdRequest());
        // Three delays leave ample time for a load to finish, and the explicit Show after them
        // must not force the bar up either.
        t.Seconds(AdsSdk.LoadDelay * 3);
        banner.Show();
        Assert.False(banner.visible);
        Assert.Equal("no ad unit identifier", banner.loadError);
        Assert.False(Overlay("AdBanner").activeSelf);
    }
}
