using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// Where the remote documents and the game's web pages live, and whether ads show at all. There are no built-in
/// addresses: an empty one sends nothing and opens nothing, and the part that needs it takes its failure path.
/// </summary>
public static class AdSettings
{
    /// <summary>The ad identifier document (--ads-url).</summary>
    public static string adsUrl = "";
    /// <summary>The remote switch document (--switch-url).</summary>
    public static string switchUrl = "";
    /// <summary>The connectivity probe page (--probe-url).</summary>
    public static string probeUrl = "";
    /// <summary>The game's page at the store, opened by the rate buttons (--rate-url).</summary>
    public static string rateUrl = "";
    /// <summary>The privacy-policy page (--policy-url).</summary>
    public static string policyUrl = "";
    /// <summary>"off": no ads at all, not even the waiting overlay (--ads off).</summary>
    public static bool adsOff;

    internal static void Reset()
    {
        adsUrl = switchUrl = probeUrl = rateUrl = policyUrl = "";
        AppServices.storePage = "";
        adsOff = false;
    }

    /// <summary>Sets one setting by its option name; false with a reason for an unknown name or a bad value.</summary>
    public static bool Set(string name, string value, out string why)
    {
        why = "";
        switch (name)
        {
            case "ads":
                if (value is not ("on" or "off")) { why = "ads is on or off"; return false; }
                adsOff = value == "off";
                return true;
            case "ads-url": return SetAddress(ref adsUrl, value, out why);
            case "switch-url": return SetAddress(ref switchUrl, value, out why);
            case "probe-url": return SetAddress(ref probeUrl, value, out why);
            case "policy-url": return SetAddress(ref policyUrl, value, out why);
            case "rate-url":
                if (!SetAddress(ref rateUrl, value, out why)) return false;
                AppServices.storePage = rateUrl;
                return true;
            default:
                why = $"unknown setting '{name}' ({string.Join(", ", Names)})";
                return false;
        }
    }

    /// <summary>The settings' names, as the command line and the settings record spell them.</summary>
    public static readonly string[] Names = ["ads", "ads-url", "switch-url", "probe-url", "rate-url", "policy-url"];

    static bool SetAddress(ref string field, string value, out string why)
    {
        why = "";
        if (value.Length == 0) { field = ""; return true; }
        var address = AppServices.WebAddress(value);
        if (address == null)
        {
            why = $"'{value}' is not an http or https address";
            return false;
        }
        field = address;
        return true;
    }

    internal static void RegisterCommand(GameConsole console) =>
        console.Register("remote", a =>
        {
            if (a.Length < 2)
                return GameConsole.Ok($"ads {(adsOff ? "off" : "on")}, ads-url '{adsUrl}', switch-url '{switchUrl}', probe-url '{probeUrl}', rate-url '{rateUrl}', policy-url '{policyUrl}'");
            return Set(a[1], a.Length > 2 ? a[2] : "", out var why) ? GameConsole.Ok($"{a[1]} set") : GameConsole.Err(why);
        }, "remote [ads on|off | ads-url URL | switch-url URL | probe-url URL | rate-url URL | policy-url URL]: the remote documents' and pages' addresses (empty: none)");
}
