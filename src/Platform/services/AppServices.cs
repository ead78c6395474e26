using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace OldHouse.Platform;

/// <summary>Hands an http or https address to the system's browser; the desktop implements it.</summary>
public interface IUrlOpener
{
    void Open(string address);
}

/// <summary>The command that opens an address on each system.</summary>
public static class UrlOpenerCommand
{
    /// <summary>The system's opener, run without a shell: the address is one argument of its own, never part of a command line.</summary>
    public static ProcessStartInfo For(string address, OSPlatform os)
    {
        var file = os == OSPlatform.Windows ? "explorer.exe" : os == OSPlatform.OSX ? "open" : "xdg-open";
        var info = new ProcessStartInfo(file) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address);
        return info;
    }

    public static OSPlatform CurrentOS() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
}

/// <summary>What the application asks of the system: open an address, who and what version it is, the user's language, quit.</summary>
public static class AppServices
{
    public const string identifier = "com.oldhouse.game";

    /// <summary>The informational version of the build, without the source-revision suffix; "1.0" when absent.</summary>
    public static string version { get; } = VersionFrom(typeof(AppServices).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>
    /// The game's page at the store: what a store address for this game ("market://details?id=" and the identifier)
    /// opens, as a desktop has no store application. Empty (the default): there is no page, and store addresses are refused.
    /// </summary>
    public static string storePage = "";

    const string StorePrefix = "market://details?id=";

    /// <summary>What hands addresses to the system; the desktop sets it. Without one nothing is opened.</summary>
    public static IUrlOpener? urlOpener;

    /// <summary>
    /// Opens an http or https address in the browser; the store address of this game opens <see cref="storePage"/>.
    /// Anything else is refused and logged. Returns whether the address was handed on.
    /// </summary>
    public static bool OpenURL(string? address)
    {
        var target = Resolve(address);
        if (target == null)
        {
            Log.Warning($"OpenURL: refused '{Shorten(address ?? "")}' (only http, https and this game's store address open)");
            return false;
        }
        if (urlOpener == null)
        {
            Log.Info($"OpenURL: nothing opens addresses in this run; '{Shorten(target)}' not opened");
            return false;
        }
        try { urlOpener.Open(target); }
        catch (Exception ex)
        {
            Log.Warning($"OpenURL: could not open '{Shorten(target)}': {ex.Message}");
            return false;
        }
        return true;
    }

    /// <summary>The address to open for one the game asked for, or null when it must not be opened.</summary>
    internal static string? Resolve(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        address = address.Trim();
        if (address.StartsWith(StorePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var id = address[StorePrefix.Length..];
            int amp = id.IndexOf('&');
            if (amp >= 0) id = id[..amp];
            // Only our own page is known; another game's would need its own address.
            if (id != identifier) return null;
            address = storePage;
        }
        return WebAddress(address);
    }

    /// <summary>The normalised form of an absolute http or https address, or null; it has no spaces or quotes left to split or interpret.</summary>
    public static string? WebAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme is not ("http" or "https") || uri.Host.Length == 0) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>
    /// The user's language as an English name ("English", "Russian", "German", "Turkish", "Spanish", "Japanese",
    /// "French", ...): the POSIX locale variables first where they rule, else the UI culture; "Unknown" when neither says.
    /// </summary>
    public static string systemLanguage =>
        LanguageName(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture, usePosixLocale: !OperatingSystem.IsWindows());

    internal static string LanguageName(Func<string, string?> env, CultureInfo uiCulture, bool usePosixLocale)
    {
        if (usePosixLocale)
        {
            // POSIX order: the first one set decides, even when it is "C".
            foreach (var name in PosixLocaleVariables)
            {
                var value = env(name);
                if (string.IsNullOrWhiteSpace(value)) continue;
                var code = LanguageCode(value.Trim());
                if (code == "") return "English"; // C / POSIX: the untranslated program, which is English
                if (code != null) return NameOf(code);
                break; // unreadable: let the culture decide
            }
        }
        var culture = uiCulture;
        while (!culture.IsNeutralCulture && culture.Name.Length > 0) culture = culture.Parent;
        return culture.Name.Length == 0 ? "English" : NameOf(culture.TwoLetterISOLanguageName);
    }

    static readonly string[] PosixLocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>"ru_RU.UTF-8@x" → "ru"; "C" or "POSIX" → ""; null when it is not a locale name.</summary>
    static string? LanguageCode(string locale)
    {
        int end = locale.IndexOfAny(new[] { '_', '-', '.', '@' });
        var lang = end < 0 ? locale : locale[..end];
        if (lang is "C" or "POSIX") return "";
        if (lang.Length is < 2 or > 3) return null;
        foreach (char c in lang)
            if (!char.IsAsciiLetter(c)) return null;
        return lang.ToLowerInvariant();
    }

    static string NameOf(string code)
    {
        switch (code)
        {
            // The languages the game has tables for, by name even where the culture data is missing.
            case "en": return "English";
            case "ru": return "Russian";
            case "de": return "German";
            case "tr": return "Turkish";
            case "es": return "Spanish";
            case "ja": return "Japanese";
        }
        try
        {
            var c = CultureInfo.GetCultureInfo(code);
            // An unknown code comes back as a culture whose English name is the code itself.
            if (c.Name.Length > 0 && !c.EnglishName.StartsWith("Unknown", StringComparison.Ordinal) && c.EnglishName != code)
                return c.EnglishName;
        }
        catch (CultureNotFoundException) { }
        return "Unknown";
    }

    internal static string VersionFrom(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "1.0";
        int plus = informational.IndexOf('+');
        var v = (plus >= 0 ? informational[..plus] : informational).Trim();
        return v.Length == 0 ? "1.0" : v;
    }

    /// <summary>Asks the running game to end after this frame.</summary>
    public static void Quit() => GameHost.Current?.Quit();

    static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "...";
}
