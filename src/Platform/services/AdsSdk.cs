using System.Numerics;

namespace OldHouse.Platform;

/// <summary>An ad request; the game only ever sends the empty default one.</summary>
public sealed class AdRequest { }

/// <summary>
/// The desktop stand-in for a mobile ad SDK. Loads succeed after a short delay for ad-unit identifiers of the
/// documented form ("ca-app-pub-", 16 digits, "/", 10 digits) and fail otherwise. What it shows is this game's own
/// house advert, drawn as UI on a canvas of its own above every scene; notifications come on the game thread.
/// </summary>
public static class AdsSdk
{
    /// <summary>Game seconds (unscaled) from a load to its answer.</summary>
    public const float LoadDelay = 0.5f;
    /// <summary>Seconds a rewarded ad runs before it can be closed and grants its reward.</summary>
    public const float RewardedCountdown = 5f;
    /// <summary>The standard banner, in device-independent points.</summary>
    public static readonly Vector2 BannerSize = new(320, 50);

    /// <summary>Whether an identifier has the form an ad unit has.</summary>
    public static bool IsAdUnitId(string? id)
    {
        const string prefix = "ca-app-pub-";
        if (id == null || id.Length != prefix.Length + 16 + 1 + 10 || !id.StartsWith(prefix, StringComparison.Ordinal)) return false;
        for (int i = prefix.Length; i < id.Length; i++)
        {
            bool slot = i == prefix.Length + 16;
            if (slot ? id[i] != '/' : !char.IsAsciiDigit(id[i])) return false;
        }
        return true;
    }

    /// <summary>Starts the SDK; the completion runs on the game thread in a later frame.</summary>
    public static void Initialize(Action<bool>? completion)
    {
        var host = GameHost.Current;
        if (host == null) { completion?.Invoke(false); return; }
        AdsSdkRunner.For(host);
        if (completion != null) host.Post(() => completion(true));
    }

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public static FullScreenAd? showing => AdsSdkRunner.existing?.showing;
}

/// <summary>What every ad format shares: its identifier and its load.</summary>
public abstract class AdsSdkAd
{
    internal enum LoadState { Idle, Loading, Loaded }

    public string adUnitId { get; }
    internal LoadState state;
    internal float answerAt;

    /// <summary>The last load's failure, empty when none.</summary>
    public string loadError { get; internal set; } = "";
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    protected AdsSdkAd(string? adUnitId) { this.adUnitId = adUnitId ?? ""; }

    public bool IsLoaded() => state == LoadState.Loaded;

    /// <summary>Starts a load; a load already running is left to finish.</summary>
    public void LoadAd(AdRequest? request)
    {
        var host = GameHost.Current;
        if (host == null || state == LoadState.Loading) return;
        state = LoadState.Loading;
        answerAt = host.time.unscaledTime + AdsSdk.LoadDelay;
        AdsSdkRunner.For(host).Track(this);
    }

    /// <summary>Called by the runner when the load's delay is over.</summary>
    internal void Answer()
    {
        if (AdsSdk.IsAdUnitId(adUnitId))
        {
            state = LoadState.Loaded;
            loadError = "";
            Loaded();
            OnAdLoaded?.Invoke();
        }
        else
        {
            state = LoadState.Idle;
            loadError = adUnitId.Length == 0 ? "no ad unit identifier" : "invalid ad unit identifier";
            Log.Debug($"ads: load of '{Short(adUnitId)}' failed: {loadError}");
            OnAdFailedToLoad?.Invoke(loadError);
        }
    }

    internal virtual void Loaded() { }

    internal static string Short(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

/// <summary>An interstitial or rewarded ad: shown once per load, over everything, until the player closes it.</summary>
public abstract class FullScreenAd : AdsSdkAd
{
    public event Action? OnAdClosed;

    protected FullScreenAd(string? adUnitId) : base(adUnitId) { }

    internal abstract bool rewarded { get; }

    /// <summary>Shows the loaded ad; does nothing when it is not loaded or another ad is on screen.</summary>
    public void Show()
    {
        var host = GameHost.Current;
        if (host == null || state != LoadState.Loaded) return;
        var runner = AdsSdkRunner.For(host);
        if (runner.showing != null) return;
        state = LoadState.Idle; // an ad is shown once; the next one needs a load
        runner.Open(this);
    }

    internal void Closed() => OnAdClosed?.Invoke();
    internal virtual void Earned() { }
}

public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string? adUnitId) : base(adUnitId) { }
    internal override bool rewarded => false;
}

public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(string? adUnitId) : base(adUnitId) { }
    internal override bool rewarded => true;
    public event Action? OnUserEarnedReward;
    internal override void Earned() => OnUserEarnedReward?.Invoke();
}

public enum AdPosition { Top, Bottom }

/// <summary>A banner of the standard size; a loaded banner shows itself until hidden.</summary>
public sealed class BannerView : AdsSdkAd
{
    public readonly AdPosition position;
    public bool visible { get; private set; }
    bool hidden;

    public BannerView(string? adUnitId, AdPosition position) : base(adUnitId) { this.position = position; }

    internal override void Loaded()
    {
        if (!hidden) Show();
    }

    public void Show()
    {
        hidden = false;
        if (state != LoadState.Loaded || GameHost.Current is not { } host) return;
        visible = true;
        AdsSdkRunner.For(host).ShowBanner(this);
    }

    public void Hide()
    {
        hidden = true;
        visible = false;
        AdsSdkRunner.existing?.HideBanner(this);
    }
}
