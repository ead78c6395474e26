/*
 * Checks which addresses the rate and policy pages hand to the platform's URL opener, and what the
 * player is told when none is set. A recording opener stands in the static AppServices for the
 * length of each test. The console sets the addresses and clicks the menu button.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public sealed class WebPagesTests : IDisposable
{
    sealed class Opener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public void Open(string address) => opened.Add(address);
    }

    readonly Opener opener = new();

    public WebPagesTests() => AppServices.urlOpener = opener;
    public void Dispose() => AppServices.urlOpener = null;

    /// <summary>
    /// The box decides whether there is a message, but the text comes from VariblesGlobal, not from
    /// the label.
    /// </summary>
    static string? Message() => GameObject.Find("infobox") != null ? VariblesGlobal.infoboxText : null;

    [Fact]
    public void Without_an_address_the_rate_and_policy_buttons_say_so_and_open_nothing()
    {
        using var t = new TestHost("main");
        t.Frames(1);
        // The main menu's RATE button.
        Assert.True(t.host.console.Execute("click ButtonRate").ok);
        t.Frames(1);
        Assert.Equal(VariblesGlobalText.LinkNoAddress, Message());
        Assert.False(WebPages.OpenPolicyPage());
        // The store form of the in-game rate buttons has no page either.
        Assert.False(AppServices.OpenURL("market://details?id=" + AppServices.identifier));
        Assert.Empty(opener.opened);
        // Keeps the comparison above from passing on an empty text.
        Assert.NotEqual("", VariblesGlobalText.LinkNoAddress);
    }

    [Fact]
    public void Set_addresses_open_as_given_and_the_store_form_opens_the_rate_page()
    {
        using var t = new TestHost("main");
        Assert.True(t.host.console.Execute("remote rate-url \"https://store.example/old house\"").ok);
        Assert.True(t.host.console.Execute("remote policy-url https://example.org/privacy").ok);
        // The refused file address leaves the earlier policy address in force, as the opened list
        // shows.
        Assert.False(t.host.console.Execute("remote policy-url file:///etc/passwd").ok);
        t.Frames(1);
        Assert.True(t.host.console.Execute("click ButtonRate").ok);
        Assert.True(WebPages.OpenPolicyPage());
        Assert.True(AppServices.OpenURL("market://details?id=" + AppServices.identifier));
        // The space is escaped as %20, and the market form leads to the rate page.
        Assert.Equal(new[] { "https://store.example/old%20house", "https://example.org/privacy", "https://store.example/old%20house" }, opener.opened);
        Assert.Null(Message());
    }
}
