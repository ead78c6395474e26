using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The game's pages that buttons open: the store page of the rate buttons and the privacy policy. Their addresses
/// are settings with nothing built in; a button without one says so in the message box and opens nothing.
/// </summary>
public static class WebPages
{
    /// <summary>Every rate button: the main menu's, the safe zone's and the finish panels'.</summary>
    public static bool OpenRatePage() => Open(AdSettings.rateUrl);

    public static bool OpenPolicyPage() => Open(AdSettings.policyUrl);

    static bool Open(string address)
    {
        if (address.Length == 0)
        {
            MessageBox.ShowInfobox(VariblesGlobalText.LinkNoAddress);
            return false;
        }
        return AppServices.OpenURL(address);
    }
}
