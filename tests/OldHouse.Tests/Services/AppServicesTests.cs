/*
 * Covers the application services around the game: opening addresses, naming the system language,
 * deriving the version, and quitting. The address tests go through static members of AppServices
 * and Log, which the constructor replaces with recorders and Dispose resets. Language, version and
 * opener command are tested as functions of their arguments, so one machine can check the rules of
 * several platforms. Only the quit test needs a host.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Services;

public sealed class AppServicesTests : IDisposable
{
    /// <summary>
    /// Turns a delegate into an IUrlOpener, so a test can record the address or throw in place of
    /// starting a program.
    /// </summary>
    sealed class Opener(Action<string> open) : IUrlOpener
    {
        public void Open(string address) => open(address);
    }

    const string Store = "https://store.example/oldhouse";
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was there
    /// before the recorder replaced it.
    /// </summary>
    readonly Action<LogLevel, string>? savedSink = Log.Sink;
    readonly List<string> opened = new();
    readonly List<string> warnings = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so opened and warnings start empty every
    /// time.
    /// </summary>
    public AppServicesTests()
    {
        AppServices.urlOpener = new Opener(opened.Add);
        AppServices.storePage = Store;
        Log.Sink = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
    }

    /// <summary>
    /// The replaced members are static and would otherwise carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        AppServices.urlOpener = null;
        AppServices.storePage = "";
        Log.Sink = savedSink;
    }

    /// <summary>
    /// Pairs an address with what the opener must receive; null means refused. Web addresses arrive
    /// normalised: outer spaces trimmed, scheme and host in lower case, and a space or quote in the
    /// path escaped as %20 or %22. A market link carrying the game's own id is swapped for the
    /// configured store page, even with further parameters such as hl=en.
    /// </summary>
    public static TheoryData<string?, string?> Addresses => new()
    {
        { "https://example.com/privacy", "https://example.com/privacy" },
        { "http://example.com", "http://example.com/" },
        { "  HTTPS://Example.COM/a b\"c ", "https://example.com/a%20b%22c" },
        { "https://example.com/?q=1&r=2", "https://example.com/?q=1&r=2" },
        { "market://details?id=com.oldhouse.game", Store },
        { "market://details?id=com.oldhouse.game&hl=en", Store },
        { "market://details?id=com.other.game", null },   // only our own page is known
        { "market://details?id=", null },
        { "market://details?id=com.x;rm -rf ~", null },
        { "market://details?id=a b", null },
        { "market://search?q=old", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "ftp://example.com/", null },
        { "mailto:someone@example.com", null },
        { "--help", null },
        { "/usr/bin/xterm", null },
        { "example.com", null },
        { "http://", null },
        { "", null },
        { null, null },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void Only_web_and_store_addresses_reach_the_opener(string? address, string? expected)
    {
        bool ok = AppServices.OpenURL(address);
        Assert.Equal(expected != null, ok);
        // Compares the whole list, so a refused address must not reach the opener and an accepted
        // one must reach it once.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, opened);
        if (expected == null) Assert.Contains(warnings, w => w.StartsWith("OpenURL: refused"));
        else Assert.Empty(warnings);
    }

    [Fact]
    public void Without_a_store_page_or_an_opener_nothing_opens_and_a_failing_opener_is_logged_not_thrown()
    {
        // Three separate ways to fail, each answered with false: no page to stand in for the
        // market link, no opener, and an opener that throws.
        AppServices.storePage = "";
        Assert.False(AppServices.OpenURL("market://details?id=" + AppServices.identifier));
        Assert.Contains(warnings, w => w.StartsWith("OpenURL: refused"));

        AppServices.urlOpener = null;
        Assert.False(AppServices.OpenURL("https://example.com/"));

        // Process.Start throws Win32Exception when the program cannot be started, as on a desktop
        // without xdg-open. The log line must carry the system's message.
        AppServices.urlOpener = new Opener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Assert.False(AppServices.OpenURL("https://example.com/"));
        Assert.Contains(warnings, w => w.Contains("could not open") && w.Contains("No such file"));
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData("linux", "xdg-open")]
    [InlineData("osx", "open")]
    [InlineData("windows", "explorer.exe")]
    public void The_opener_runs_without_a_shell_with_the_address_as_one_argument(string os, string program)
    {
        var platform = os == "linux" ? OSPlatform.Linux : os == "osx" ? OSPlatform.OSX : OSPlatform.Windows;
        // Holds characters a shell would act on: a semicolon, $( ), an ampersand and backquotes.
        // With no shell and a single ArgumentList entry they reach the program unchanged.
        const string url = "https://example.com/a%20b;$(id)&x=`y`";
        var info = UrlOpenerCommand.For(url, platform);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// The first variable that is set decides, in the order LC_ALL, LC_MESSAGES, LANG. C and POSIX
    /// count as a choice of English: POSIX in LC_ALL wins over ru_RU in LANG and over a ru-RU
    /// culture. Only when the variables give nothing usable, as with "@#!", does the UI culture
    /// decide. A well-formed but unlisted code such as xx_XX gives Unknown and does not fall back.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string> Languages => new()
    {
        // LC_ALL, LC_MESSAGES, LANG, UI culture, expected
        { null, null, "ru_RU.UTF-8", "en-US", "Russian" },
        { null, null, "de_DE", "", "German" },
        { null, null, "tr_TR.UTF-8", "", "Turkish" },
        { null, null, "es_MX.UTF-8", "", "Spanish" },
        { null, null, "ja_JP.eucJP", "", "Japanese" },
        { null, null, "en_GB.UTF-8", "ru-RU", "English" },
        { null, null, "fr_FR.UTF-8", "", "French" },
        { null, null, "pt_BR", "", "Portuguese" },
        { null, null, "sr_RS@latin", "", "Serbian" },
        { "ja_JP.UTF-8", "de_DE", "ru_RU", "", "Japanese" },
        { "", "de_DE.UTF-8", "ru_RU", "", "German" },
        { null, null, "C", "ru-RU", "English" },
        { null, null, "C.UTF-8", "ru-RU", "English" },
        { "POSIX", null, "ru_RU", "ru-RU", "English" },
        { null, null, null, "ru-RU", "Russian" },
        { null, null, null, "de-AT", "German" },
        { null, null, null, "it", "Italian" },
        { null, null, null, "", "English" },
        { null, null, "@#!", "tr-TR", "Turkish" },
        { null, null, "xx_XX", "", "Unknown" },
    };

    [Theory, MemberData(nameof(Languages))]
    public void The_system_language_is_an_english_name(string? lcAll, string? lcMessages, string? lang, string culture, string expected)
    {
        // Passing the lookup in leaves the real process environment untouched, so the machine's
        // own locale cannot sway the result.
        string? Env(string name) => name switch { "LC_ALL" => lcAll, "LC_MESSAGES" => lcMessages, "LANG" => lang, _ => null };
        Assert.Equal(expected, AppServices.LanguageName(Env, CultureInfo.GetCultureInfo(culture), usePosixLocale: true));
    }

    [Fact]
    public void Windows_reads_the_ui_culture_not_the_locale_variables()
    {
        // The variable and the culture disagree on purpose: Russian here would mean LANG had been
        // read.
        static string? Env(string name) => name == "LANG" ? "ru_RU.UTF-8" : null;
        Assert.Equal("Spanish", AppServices.LanguageName(Env, CultureInfo.GetCultureInfo("es-ES"), usePosixLocale: false));
    }

    /// <summary>
    /// Everything from the plus sign on is dropped, while a pre-release suffix stays. If nothing is
    /// left, as with "+abc", the version is 1.0.
    /// </summary>
    [Theory]
    [InlineData("2.3.1+4f2a9c", "2.3.1")]
    [InlineData("1.0.0-beta.2", "1.0.0-beta.2")]
    [InlineData("", "1.0")]
    [InlineData("  ", "1.0")]
    [InlineData("+abc", "1.0")]
    [InlineData(null, "1.0")]
    public void The_version_is_the_informational_version_without_the_revision(string? informational, string expected)
    {
        Assert.Equal(expected, AppServices.VersionFrom(informational));
    }

    [Fact]
    public void Identity_and_quit()
    {
        Assert.Equal("com.oldhouse.game", Application.identifier);
        var built = typeof(AppServices).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // A prefix check, because the built value may carry a revision after a plus sign that
        // Application.version leaves out.
        Assert.StartsWith(Application.version, built);
        Assert.DoesNotContain('+', Application.version);

        using var t = new TestHost();
        Assert.False(t.host.quitRequested);
        // Quit only sets a flag on the host; the process, here the test runner, goes on.
        AppServices.Quit();
        Assert.True(t.host.quitRequested);
    }
}
