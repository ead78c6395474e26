using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// Escape in play frees the mouse and opens the pause panel over a stopped game: the enemies stand
/// (<see cref="VariblesGlobal.PauseGame"/>) and game time does not run. Escape again or RESUME goes on; SETTINGS, MAIN MENU and EXIT are the other ways out.
/// </summary>
public sealed class GamePause : Behaviour
{
    GameObject? panel;
    // Escape closes the panel through its BACK button: that same press must not open it again.
    int toggledFrame = -1;

    public bool paused => panel != null;

    protected override void Update()
    {
        // An Escape that closes a settings panel over the game only closes it.
        if (panel == null && Time.frameCount != toggledFrame && Time.frameCount != MenuNavigation.backFrame && PanelSetup.openCount == 0
            && Input.GetShellActionDown(ShellAction.FreeCursor)) Pause();
    }

    public void Pause()
    {
        if (panel != null) return;
        toggledFrame = Time.frameCount;
        panel = MessageBox.AddCanvasOverlay("UI/PanelPause", "PanelPause", "Canvas");
        VariblesGlobal.PauseGame = true;
        Time.timeScale = 0f;
        // The keys bound to the on-screen buttons would press them under the panel.
        Menu.HoldBoundKeys();
        // Escape has freed the mouse already: resuming goes back to looking.
        Panels.FreeCursor(panel, relock: true);
    }

    public void Resume()
    {
        if (panel == null) return;
        toggledFrame = Time.frameCount;
        Destroy(panel);
        panel = null;
        Unfreeze();
    }

    public void MainMenu()
    {
        Unfreeze();
        Menu.ShowLoading();
        SceneManager.LoadScene("main");
    }

    public void Quit() => AppServices.Quit();

    // A scene left while paused must not leave the next one without time.
    protected override void OnDestroy()
    {
        if (panel != null) Unfreeze();
    }

    static void Unfreeze()
    {
        VariblesGlobal.PauseGame = false;
        Time.timeScale = 1f;
        Menu.HoldBoundKeys();
    }

    /// <summary>The settings over the pause panel, so the keys move between the settings' own buttons.</summary>
    public void Settings()
    {
        if (panel != null) MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "PanelPause");
    }

}
