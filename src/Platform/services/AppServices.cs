using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace OldHouse.Platform;

/// <summary>What the application asks of the system: open an address, who and what version it is, the user's language, quit.</summary>
public static class AppServices
{
    public const string identifier = "com.oldhouse.game";

    /// <summary>The informational version of the build, without the source-revision suffix; "1.0" when absent.</summary>
    public static string version { get; } = VersionFrom(typeof(AppServices).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>A desktop has no store application: store addresses open this page with the application id appended.</summary>
    public static string storeWebPage = "https://play.google.com/store/apps/details?id=";

    const string StorePrefix = "market://details?id=";

    /// <summary>Hands an address to the system; the default starts the platform's opener without a shell. Tests replace it.</summary>
    internal static Action<string> opener = Launch;

    /// <summary>
    /// Opens an http or https address in the browser; a store address ("market://details?id=X") opens the store's
    /// web page for X. Anything else is refused and logged. Returns whether the address was handed on.
    /// </summary>
    public static bool OpenURL(string? address)
    {
        var target = Resolve(address);
        if (target == null)
        {
            Log.Warning($"OpenURL: refused '{Shorten(address ?? "")}' (only http, https and store addresses open)");
            return false;
        }
        try { opener(target); }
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
            if (!IsPackageId(id)) return null;
            address = storeWebPage + id;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme is not ("http" or "https") || uri.Host.Length == 0) return null;
        // The normalised form has no spaces or quotes left to split or interpret.
        return uri.AbsoluteUri;
    }

    static bool IsPackageId(string id)
    {
        if (id.Length == 0 || id.Length > 255) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return false;
        return true;
    }

    static void Launch(string url)
    {
        using var p = Process.Start(StartInfo(url, CurrentOS()));
    }

    /// <summary>The opener's command: the address is one argument of its own, never part of a command line.</summary>
    internal static ProcessStartInfo StartInfo(string url, OSPlatform os)
    {
        var file = os == OSPlatform.Windows ? "explorer.exe" : os == OSPlatform.OSX ? "open" : "xdg-open";
        var info = new ProcessStartInfo(file) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    static OSPlatform CurrentOS() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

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
