/*
 * Runs the ad SDK inside the game: one component, made on first use, both waits out loads and
 * draws the adverts. Ads queue themselves through Track, and Update calls Answer on each one whose
 * time has come. Show on a loaded full-screen ad leads to Open; Update then runs the countdown,
 * uncovers the close button and grants the reward, and CloseAd ends the showing. Banners take a
 * separate path that leaves this state alone. Timing uses unscaled time, so a changed time scale
 * does not stretch a load or a countdown.
 */
using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// The ad SDK's side of a running game: answers loads when their delay is over and owns the overlay, a canvas above
/// every scene on an object that survives scene loads. While a full-screen ad shows, the game's sounds are silenced.
/// </summary>
public sealed class AdsSdkRunner : Behaviour
{
    internal const string ObjectName = "AdsSdk";
    // Points of a phone banner to the canvas's 1080-high reference: it scales with the window like the rest of the UI.
    const float PointsToCanvas = 2f;

    /// <summary>
    /// These two are set together in For. A runner counts only while its object is alive and its
    /// host is still the current one, so a new host gets a new runner and not a stale one.
    /// </summary>
    static AdsSdkRunner? current;
    static GameHost? currentHost;

    readonly List<AdsSdkAd> loading = new();
    internal FullScreenAd? showing;
    BannerView? banner;
    /// <summary>
    /// The unscaled time from which the ad on screen may be closed; Update and CloseAd both test
    /// it.
    /// </summary>
    float closableAt;
    bool rewardGiven;

    GameObject fullScreen = null!, bannerObject = null!, closeButton = null!;
    Label countdown = null!;

    /// <summary>The runner of the game that runs now, if the SDK has been used in it.</summary>
    internal static AdsSdkRunner? existing =>
        current != null && current && currentHost == GameHost.Current ? current : null;

    /// <summary>
    /// Build must run before the runner is handed out, because Open and ShowBanner use the overlay
    /// objects without null checks.
    /// </summary>
    internal static AdsSdkRunner For(GameHost host)
    {
        if (existing is { } r) return r;
        var root = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        current = root.AddComponent<AdsSdkRunner>();
        currentHost = host;
        current.Build();
        return current;
    }

    internal void Track(AdsSdkAd ad)
    {
        if (!loading.Contains(ad)) loading.Add(ad);
    }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        // Walking backwards lets RemoveAt drop an entry without skipping the next one.
        for (int i = loading.Count - 1; i >= 0; i--)
        {
            var ad = loading[i];
            if (now < ad.answerAt) continue;
            // Removal comes before Answer because a handler may call LoadAd on the same ad. Were
            // the ad still listed, Track would not add it again, and removing it afterwards would
            // leave it in Loading for good.
            loading.RemoveAt(i);
            ad.Answer();
        }
        if (showing == null) return;
        float left = closableAt - now;
        if (left > 0)
        {
            // Rounding up keeps the number above zero while the wait lasts: 4.2 seconds left reads
            // "5" and 0.3 reads "1".
            countdown.text = MathF.Ceiling(left).ToString("0");
            return;
        }
        if (!closeButton.activeSelf)
        {
            countdown.gameObject.SetActive(false);
            closeButton.SetActive(true);
        }
        if (showing.rewarded && !rewardGiven)
        {
            // Set before the handler runs, so that a handler that throws cannot lead to a second
            // reward in the next frame.
            rewardGiven = true;
            showing.Earned();
        }
    }

    internal void Open(FullScreenAd ad)
    {
        showing = ad;
        rewardGiven = false;
        // An interstitial gets no wait, so it can be closed at once; a rewarded ad opened at 12 s
        // can be closed from 17 s.
        closableAt = Time.unscaledTime + (ad.rewarded ? AdsSdk.RewardedCountdown : 0f);
        bool waits = ad.rewarded;
        countdown.gameObject.SetActive(waits);
        if (waits) countdown.text = AdsSdk.RewardedCountdown.ToString("0");
        closeButton.SetActive(!waits);
        fullScreen.SetActive(true);
        GameHost.Require.audio.silenced = true;
        Input.RequestCursorLock(false); // the close button wants a pointer
    }

    /// <summary>The close button's operation.</summary>
    public void CloseAd()
    {
        var ad = showing;
        if (ad == null || Time.unscaledTime < closableAt) return;
        // State, overlay and sound are restored before Closed runs, so its handler can show
        // another loaded ad, and that ad's silencing stays in force.
        showing = null;
        fullScreen.SetActive(false);
        GameHost.Require.audio.silenced = false;
        ad.Closed();
    }

    /// <summary>
    /// There is one banner object, so the latest caller takes it over. The same y serves as anchor
    /// and pivot, which puts the banner flush against the top (1) or bottom (0) edge.
    /// </summary>
    internal void ShowBanner(BannerView b)
    {
        banner = b;
        bannerObject.SetActive(true);
        var rt = bannerObject.GetComponent<RectTransform>()!;
        float y = b.position == AdPosition.Top ? 1f : 0f;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, y);
    }

    internal void HideBanner(BannerView b)
    {
        // Only the banner that holds the object may hide it; a call from a replaced one changes
        // nothing.
        if (banner != b) return;
        banner = null;
        bannerObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (showing != null && GameHost.Current is { } host) host.audio.silenced = false;
        // A newer runner may already be registered, and the end of an old one must not clear it.
        if (current == this) current = null;
    }

    // The house advert: this game's own title, the house at night and the next chapter. Nothing that passes for
    // someone else's advert.
    void Build()
    {
        var canvasObject = Child(gameObject, "AdsCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;

        bannerObject = Child(canvasObject, "AdBanner");
        var brt = bannerObject.GetComponent<RectTransform>()!;
        // 320 by 50 points become 640 by 100 canvas units.
        brt.sizeDelta = AdsSdk.BannerSize * PointsToCanvas;
        Panel(bannerObject, new Color(0.09f, 0.06f, 0.05f, 0.96f), 6);
        var bIcon = Child(bannerObject, "AdBannerPicture");
        Place(bIcon, new Vector2(0, 0), new Vector2(0.22f, 1), new Vector2(-10, -10));
        bIcon.AddComponent<Image>().icon = "house";
        bIcon.GetComponent<Image>()!.color = new Color(0.85f, 0.72f, 0.45f, 1);
        var bText = Child(bannerObject, "AdBannerText");
        Place(bText, new Vector2(0.22f, 0), new Vector2(1, 1), new Vector2(-12, -8));
        Text(bText, "OLD HOUSE\nChapter 2: the village", 30, new Color(0.95f, 0.9f, 0.8f, 1));
        bannerObject.SetActive(false);

        fullScreen = Child(canvasObject, "AdFullScreen");
        fullScreen.GetComponent<RectTransform>()!.Fill();
        Panel(fullScreen, new Color(0.02f, 0.018f, 0.025f, 1), 0).raycastTarget = true; // nothing behind it takes a click
        var title = Child(fullScreen, "AdTitle");
        Place(title, new Vector2(0.1f, 0.78f), new Vector2(0.9f, 0.95f), Vector2.Zero);
        Text(title, "OLD HOUSE", 120, new Color(0.9f, 0.82f, 0.62f, 1)).bold = true;
        var picture = Child(fullScreen, "AdPicture");
        Place(picture, new Vector2(0.3f, 0.24f), new Vector2(0.7f, 0.76f), Vector2.Zero);
        picture.AddComponent<Image>().icon = "house";
        picture.GetComponent<Image>()!.color = new Color(0.78f, 0.66f, 0.42f, 1);
        var tagline = Child(fullScreen, "AdTagline");
        Place(tagline, new Vector2(0.1f, 0.08f), new Vector2(0.9f, 0.22f), Vector2.Zero);
        Text(tagline, "Chapter 2: the village", 64, new Color(0.85f, 0.8f, 0.72f, 1));

        closeButton = Child(fullScreen, "AdClose");
        Place(closeButton, new Vector2(1, 1), new Vector2(1, 1), new Vector2(110, 110));
        closeButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-80, -80);
        Panel(closeButton, new Color(0.2f, 0.18f, 0.17f, 0.95f), 55).raycastTarget = true;
        // The click is bound by a text name, "AdsSdkRunner.CloseAd"; nameof makes it follow a
        // rename.
        closeButton.AddComponent<Button>().onClick = nameof(AdsSdkRunner) + "." + nameof(CloseAd);
        var cross = Child(closeButton, "AdCloseCross");
        Place(cross, Vector2.Zero, Vector2.One, new Vector2(-40, -40));
        var crossImage = cross.AddComponent<Image>();
        crossImage.icon = "cross";
        crossImage.raycastTarget = false;

        var count = Child(fullScreen, "AdCountdown");
        Place(count, new Vector2(1, 1), new Vector2(1, 1), new Vector2(110, 110));
        // Same corner, size and offset as the close button: the two share one spot, and Open and
        // Update keep just one of them active.
        count.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-80, -80);
        countdown = Text(count, "", 60, new Color(0.9f, 0.85f, 0.75f, 1));
        fullScreen.SetActive(false);
    }

    static GameObject Child(GameObject parent, string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        g.AddComponent<RectTransform>();
        return g;
    }

    /// <summary>
    /// With equal anchors the size is the full size, as with the 110 by 110 close button; with
    /// stretched anchors it is added to the stretched area, so negative values make an inset.
    /// </summary>
    static void Place(GameObject g, Vector2 min, Vector2 max, Vector2 size)
    {
        var rt = g.GetComponent<RectTransform>()!;
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.sizeDelta = size;
        rt.anchoredPosition = Vector2.Zero;
    }

    static Image Panel(GameObject g, Color c, float corner)
    {
        var img = g.AddComponent<Image>();
        img.color = c;
        img.cornerRadius = corner;
        // Panels ignore clicks by default; a caller that needs them turns this on through the
        // returned image.
        img.raycastTarget = false;
        return img;
    }

    static Label Text(GameObject g, string text, float size, Color c)
    {
        var l = g.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = c;
        return l;
    }
}
