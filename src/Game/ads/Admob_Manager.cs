using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The persistent ad manager. Gameplay asks it for ads through its one instance.</summary>
public sealed class Admob_Manager : Behaviour
{
    /// <summary>The manager of this run; null while no scene has created one.</summary>
    public static Admob_Manager? instance;

    /// <summary>The interstitial that follows a take or a use.</summary>
    public void ShowInterstitial2()
    {
        // The ads work fills this in: the waiting overlay, then the second interstitial 1.5 s later.
    }
}
