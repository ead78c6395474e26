/*
 * Checks the sensitivity arithmetic of PanelSetup.Step alone, then the panel's buttons in a
 * running menu. The button tests click by object name and run frames in between, so that panels
 * can open and close. Saved values are proved by spoiling VariblesGlobal.Sensitivity and loading
 * it back.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>The settings panel: the sensitivity steps, saved at once, and one panel per press.</summary>
public class PanelSetupTests
{
    [Theory]
    // from, direction, result
    [InlineData(2.0f, 1, 3.0f)]
    [InlineData(3.0f, 1, 3.0f)]
    [InlineData(3.0f, -1, 2.95f)]
    [InlineData(0.05f, -1, 0.05f)]
    [InlineData(0.1f, -1, 0.05f)]
    [InlineData(1.95f, 1, 2.0f)]
    [InlineData(0.4f, 1, 0.45f)]
    [InlineData(0.4f, -1, 0.35f)]
    public void A_step_moves_by_five_hundredths_jumps_past_two_and_stops_at_the_floor(float from, int direction, float result)
    {
        // The comparison is exact, so a step has to give the very float written in the row. Up and
        // down are not mirror images: 2 goes up to 3, but 3 goes down to 2.95.
        Assert.Equal(result, PanelSetup.Step(from, direction));
    }

    static int Panels() => GameHost.Current!.objects.Count(o => o.name == "PanelSetup" && o.activeInHierarchy);
    static void Click(string name) => GameObject.Find(name)!.GetComponent<Button>()!.Click();

    [Fact]
    public void Each_press_opens_a_panel_each_close_removes_one_and_every_step_is_saved()
    {
        using var t = new TestHost("main");
        t.Frames(1);
        // Click calls the button directly, so the first panel lying over it does not stop the
        // second press.
        Click("ButtonSetting");
        Click("ButtonSetting");
        t.Frames(1);
        Assert.Equal(2, Panels());

        Click("ButtonSensPlus");
        Assert.Equal("0.45", GameObject.Find("TextSensitivity")!.GetComponent<Label>()!.text);
        // A wrong value on purpose: only the saved 0.45 can bring the right one back.
        VariblesGlobal.Sensitivity = 1f;
        SaveLoadG.LoadData();
        Assert.Equal(0.45f, VariblesGlobal.Sensitivity);
        // Two steps down from 0.45, by way of 0.4, to 0.35.
        Click("ButtonSensMinus");
        Click("ButtonSensMinus");
        VariblesGlobal.Sensitivity = 1f;
        SaveLoadG.LoadData();
        Assert.Equal(0.35f, VariblesGlobal.Sensitivity);

        // In the main menu the panel's main-menu button only closes it.
        Click("ButtonMainMenu");
        t.Frames(2);
        Assert.Equal(1, Panels());
        Assert.Equal("main", SceneManager.GetActiveScene().name);
        Click("ButtonClose");
        t.Frames(1);
        Assert.Equal(0, Panels());
    }

    [Fact]
    public void Elsewhere_the_main_menu_button_goes_to_the_main_menu()
    {
        using var t = new TestHost("pregame");
        t.Frames(1);
        MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas");
        t.Frames(1);
        Click("ButtonMainMenu");
        t.Frames(2);
        Assert.Equal("main", SceneManager.GetActiveScene().name);
    }
}
