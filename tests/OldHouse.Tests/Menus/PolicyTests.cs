using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>The policy scene's three pages, the consent answer, and the launch that opens it.</summary>
public class PolicyTests
{
    static void Click(string button) => GameObject.Find(button)!.GetComponent<Button>()!.Click();

    [Theory]
    // the buttons pressed, then the page showing (or the scene reached), the consent answer
    [InlineData(new string[0], "Panel1", 0)]
    [InlineData(new[] { "ButtonPartners" }, "Panel2", 0)]
    [InlineData(new[] { "ButtonPartners", "ButtonPanel2Policy" }, "Panel1", 0)]
    [InlineData(new[] { "ButtonNo" }, "Panel3", 1)]
    [InlineData(new[] { "ButtonNo", "ButtonPanel3Back" }, "Panel1", 1)]
    [InlineData(new[] { "ButtonNo", "ButtonPanel3Agree" }, "main", 1)]
    [InlineData(new[] { "ButtonPartners", "ButtonNo2" }, "Panel3", 1)]
    [InlineData(new[] { "ButtonYes" }, "main", 0)]
    [InlineData(new[] { "ButtonNo", "ButtonPanel3Back", "ButtonYes" }, "main", 0)]
    public void The_pages_follow_the_buttons_and_either_answer_is_saved(string[] presses, string where, int npa)
    {
        using var t = new TestHost();
        SaveStore.Delete(SaveLoadG.Record);
        Assert.Equal("Policy", GameSetup.FirstScene());
        t.host.LoadScene("Policy");
        t.Frames(2);
        foreach (var p in presses) { Click(p); t.Frames(2); }
        Assert.Equal(npa, VariblesGlobal.AdmobNPA);
        if (where == "main") Assert.Equal("main", SceneManager.GetActiveScene().name);
        else
        {
            Assert.Equal("Policy", SceneManager.GetActiveScene().name);
            foreach (var page in new[] { "Panel1", "Panel2", "Panel3" })
                Assert.True((GameObject.Find(page) != null) == (page == where), page);
        }
        // Answered once, the next launch opens the main menu.
        Assert.Equal(presses.Any(p => p.StartsWith("ButtonYes") || p.StartsWith("ButtonNo")) ? "main" : "Policy", GameSetup.FirstScene());
    }
}
