using System.Collections;
using System.Text.Json;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The persistent ad manager. Gameplay asks it for ads through its one instance; while ads can come, every
/// interstitial and rewarded request shows the waiting overlay for 1.5 s first. The ad-unit identifiers come from a
/// remote document, fetched once per launch from the address in <see cref="AdSettings"/>; without one, or when the
/// download fails, the run has no ads and requests show nothing.
/// </summary>
public sealed class Admob_Manager : Behaviour
{
    /// <summary>The manager of this run; null while no scene has created one.</summary>
    public static Admob_Manager? instance;

    public const float RequestDelay = 1.5f;
    // The identifier document is a handful of strings; nothing deeper is ours.
    const int MaxDocumentDepth = 8;

    public string interstitialAdId = "", interstitialAdIdkey = "", bannerAdId = "", RewardMe = "";
    /// <summary>The waiting overlay, assigned in the scene; a child of the manager so it survives scene loads with it.</summary>
    public GameObject? object1;

    public InterstitialAd? interstitial, interstitialkey;
    public BannerView? bannerView;
    public RewardedAd? rewardedAd;

    bool duplicate;
    /// <summary>Set once the identifiers cannot come this run: no address, or the download failed.</summary>
    bool noIdentifiers;

    protected override void Awake()
    {
        if (instance != null && instance && instance != this)
        {
            // A later scene's manager: the first one keeps its ads.
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (duplicate) return;
        object1?.SetActive(false);
        if (AdSettings.adsOff) return; // the player asked for quiet: no SDK, no download
        AdsSdk.Initialize(_ => { });
        StartCoroutine(GetAdUnitId(AdSettings.adsUrl));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Downloads the identifier document and creates and loads the four ads from it.</summary>
    public IEnumerator GetAdUnitId(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            // Nothing is sent anywhere without an address of our own setting; the usual desktop set-up.
            noIdentifiers = true;
            Log.Info("ads: no address for the ad identifiers (--ads-url, or \"ads-url\" in settings.txt); this run shows no ads");
            yield break;
        }
        var request = WebRequest.Get(address);
        yield return request;
        if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            noIdentifiers = true;
            Log.Error("Error: " + request.error);
            yield break;
        }
        if (request.result != WebRequestResult.Success)
        {
            noIdentifiers = true;
            Log.Warning($"ad identifiers: {request.error}; no ads this run");
            yield break;
        }
        if (!TryReadIdentifiers(request.text, out var ids, out var why))
        {
            noIdentifiers = true;
            Log.Warning($"ad identifiers: {why}; no ads this run");
            yield break;
        }
        if (ids.wrongTypes.Length > 0) Log.Warning($"ad identifiers: {ids.wrongTypes} not text; those ads stay empty");
        interstitialAdId = ids.interstitial;
        interstitialAdIdkey = ids.interstitialKey;
        bannerAdId = ids.banner;
        RewardMe = ids.rewarded;

        interstitial = new InterstitialAd(interstitialAdId);
        var request1 = new AdRequest();
        interstitial.LoadAd(request1);
        bannerView = new BannerView(bannerAdId, AdPosition.Top);
        bannerView.LoadAd(new AdRequest());
        interstitialkey = new InterstitialAd(interstitialAdIdkey);
        interstitialkey.LoadAd(request1);
        rewardedAd = new RewardedAd(RewardMe);
        rewardedAd.LoadAd(new AdRequest());
    }

    internal readonly record struct Identifiers(string interstitial, string interstitialKey, string banner, string rewarded, string wrongTypes);

    /// <summary>Reads the four members of the document; a missing member, or one that is not text, is empty.</summary>
    internal static bool TryReadIdentifiers(string text, out Identifiers ids, out string why)
    {
        ids = default;
        why = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDocumentDepth }); }
        catch (JsonException ex) { why = "the document is not JSON (" + ex.Message + ")"; return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "the document is not a JSON object"; return false; }
            var wrong = new List<string>();
            string Read(string member)
            {
                if (!doc.RootElement.TryGetProperty(member, out var v)) return "";
                if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
                wrong.Add(member);
                return "";
            }
            ids = new Identifiers(Read("InterstitialAd"), Read("InterstitialAdkey"), Read("BannerAd"), Read("RewardMe"), "");
            ids = ids with { wrongTypes = string.Join(", ", wrong) };
            return true;
        }
    }

    bool Quiet => AdSettings.adsOff;
    /// <summary>No ad can show this run: a request would only make the player wait for nothing.</summary>
    bool NoAds => Quiet || noIdentifiers;

    /// <summary>The interstitial after leaving the main menu or starting chapter 1.</summary>
    public void ShowInterstitial() => Request(nameof(t7en));

    /// <summary>The interstitial that follows a take or a use.</summary>
    public void ShowInterstitial2() => Request(nameof(t7en2));

    public void ShowRewardedAd() => Request(nameof(t7en3));

    public void ShowRewardedAd_murk() => Request(nameof(t7en4));

    void Request(string step)
    {
        if (NoAds) return;
        object1?.SetActive(true);
        // Not merged: every request runs its own step.
        Invoke(step, RequestDelay);
    }

    void t7en() => ShowFullScreen(interstitial);
    void t7en2() => ShowFullScreen(interstitialkey);
    void t7en3() => ShowRewarded();
    void t7en4() => ShowRewarded();

    void ShowFullScreen(InterstitialAd? ad)
    {
        object1?.SetActive(false);
        if (ad == null) return;
        if (!ad.IsLoaded()) ad.LoadAd(new AdRequest());
        ad.Show();
    }

    void ShowRewarded()
    {
        object1?.SetActive(false);
        if (rewardedAd == null) return;
        if (rewardedAd.IsLoaded())
        {
            // Unsubscribed first, so a request repeated while one shows does not double them.
            rewardedAd.OnUserEarnedReward -= HandleUserEarnedReward;
            rewardedAd.OnAdClosed -= HandleRewardedAdClosed;
            rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
            rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        }
        else rewardedAd.LoadAd(new AdRequest());
        rewardedAd.Show();
    }

    /// <summary>The game grants nothing of its own for the reward.</summary>
    public void HandleUserEarnedReward() { }

    public void HandleRewardedAdClosed()
    {
        if (rewardedAd == null) return;
        rewardedAd.OnUserEarnedReward -= HandleUserEarnedReward;
        rewardedAd.OnAdClosed -= HandleRewardedAdClosed;
        rewardedAd.LoadAd(new AdRequest());
    }

    public void ShowBanner()
    {
        if (Quiet) return;
        bannerView?.Show();
    }

    /// <summary>Shows the banner too: the banner stays once it is up.</summary>
    public void HideBanner() => ShowBanner();
}

/// <summary>A press on its object asks for a rewarded ad.</summary>
public sealed class reward_ad : Behaviour
{
    protected override void OnPointerDown(PointerEventData e)
    {
        Log.Debug("reward_ad: rewarded ad requested");
        Admob_Manager.instance?.ShowRewardedAd();
    }
}
