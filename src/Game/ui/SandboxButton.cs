using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The test bed's button: shows a message box, to look at in the window and for smoke tests.</summary>
public sealed class SandboxButton : Behaviour
{
    public string Message = "The message box works.\nIt goes away after five seconds.";
    public void ShowMessage() => MessageBox.ShowInfobox(Message);
}
