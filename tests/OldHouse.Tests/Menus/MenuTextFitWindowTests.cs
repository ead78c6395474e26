using OldHouse.Tests.Window;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>Every menu, panel and message a new player meets, in each language, draws its text inside its box.</summary>
public sealed class MenuTextFitWindowTests() : TempFolderTest("fit")
{
    [WindowTheory]
    [InlineData("960x540")]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    [InlineData("1024x768")]   // narrower than the layout: the stretched boxes lose width
    [InlineData("1280x1024")]  // 5:4, the narrowest: the settings' two columns must still be whole
    public void Every_text_of_the_first_minutes_fits_its_box_in_all_six_languages(string size)
    {
        var fit = Path.Combine(DesktopProcess.RepoRoot, "content", "scenarios", "menus-fit.txt");
        var r = DesktopProcess.Run(["--scenario", fit, "--size", size, "--data-dir", dir], timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("scenario passed", r.Stdout);
    }

    [WindowFact]
    public void A_text_too_big_for_its_button_is_named_with_its_size()
    {
        // Spanish main menu, START's label nearly three times its size: the check names it and the run fails there.
        var script = Path.Combine(dir, "big.txt");
        File.WriteAllLines(script, ["lang Spanish", "scene main", "wait 0.1", "expectfit", "setfield TextStart Label.fontSize 140", "wait 0.1", "expectfit", "quit"]);
        var r = DesktopProcess.Run(["--scenario", script, "--size", "1280x720", "--data-dir", dir], timeoutSeconds: 120);
        Assert.True(r.ExitCode != 0, r.ToString());
        Assert.Matches(@"big\.txt:7: expectfit: TextStart ""ARRANQUE"" \d+x\d+ px in 347x69", r.Stdout + r.Stderr);
    }

    [WindowFact]
    public void A_button_the_window_cuts_is_named_even_with_its_caption_whole()
    {
        // EXIT pushed to the right edge: its caption still shows, the button runs off the window.
        var script = Path.Combine(dir, "cut.txt");
        File.WriteAllLines(script, ["scene main", "wait 0.1", "expectfit", "setfield ButtonExit RectTransform.anchoredPosition 760 -280", "wait 0.1", "expectfit", "quit"]);
        var r = DesktopProcess.Run(["--scenario", script, "--size", "1280x720", "--data-dir", dir], timeoutSeconds: 120);
        Assert.True(r.ExitCode != 0, r.ToString());
        Assert.Matches(@"cut\.txt:6: expectfit: TextExit ""EXIT"" its button ButtonExit spans \d+,\d+ to 1\d{3},\d+, outside the 1280x720 window", r.Stdout + r.Stderr);
    }
}
