using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>An invisible volume the player walks into: its box is drawn only in the editor and the debug view.</summary>
public abstract class PlayerZone : Behaviour
{
    protected override void Awake() => HideMesh(this);

    /// <summary>Stops drawing the object's own mesh; its collider stays.</summary>
    public static void HideMesh(Component c)
    {
        var mesh = c.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) PlayerEntered();
    }

    protected abstract void PlayerEntered();

    /// <summary>Hangs a panel or an icon under the canvas; a build without that resource logs it once and goes on.</summary>
    protected static void Overlay(string resource, string name)
    {
        if (!Resources.Exists(resource))
        {
            Log.Once(LogLevel.Warning, "zone-overlay:" + resource, $"zone: no resource '{resource}', nothing shown");
            return;
        }
        MessageBox.AddCanvasOverlay(resource, name, "Canvas");
    }
}

/// <summary>A one-time hint: the first entry shows its message (unless one is on screen) and the zone is gone.</summary>
public abstract class HintZone : PlayerZone
{
    protected abstract string Message { get; }

    protected override void PlayerEntered()
    {
        MessageBox.ShowInfobox(Message);
        Destroy(gameObject);
    }
}

public sealed class HelpCar : HintZone { protected override string Message => VariblesGlobalText.Text14; }
public sealed class HelpDiraPol : HintZone { protected override string Message => VariblesGlobalText.Text22; }
public sealed class HelpSafeZona : HintZone { protected override string Message => VariblesGlobalText.Text28; }
public sealed class HelpShkaff : HintZone { protected override string Message => VariblesGlobalText.Text13; }

/// <summary>The attic's threshold: the safe-zone panel opens at the first entry.</summary>
public sealed class HelpSafeZona2 : PlayerZone
{
    protected override void PlayerEntered()
    {
        Overlay("UI/PanelSafeZone", "PanelSafeZone");
        Destroy(gameObject);
    }
}

/// <summary>
/// A watched spot: while grandpa is at his post, walking through it shows the camera icon and calls him to
/// where the player is. It acts at every entry.
/// </summary>
public abstract class CameraZone : PlayerZone
{
    /// <summary>False once the cameras that watch this zone have lost their power.</summary>
    protected virtual bool Powered => true;

    protected override void PlayerEntered()
    {
        if (!HumanPa.CameraPosition || !Powered) return;
        if (GameObject.Find("IcoCamera") == null) Overlay("UI/IcoCamera", "IcoCamera");
        HumanPa.State2 = 1;
    }
}

/// <summary>The hallway camera, fed by the red cable in the cage.</summary>
public sealed class Zone1 : CameraZone { protected override bool Powered => VariblesGlobal.Camera01 == 0; }

/// <summary>The kitchen camera: no cable feeds it.</summary>
public sealed class Zone2 : CameraZone { }

/// <summary>The air duct: the controls know the player is crawling inside. Its mesh is the duct's own look.</summary>
public sealed class Ventilyaciya : Behaviour
{
    protected override void OnTriggerEnter(Collider other) { if (other.CompareTag("Player")) VariblesGlobal.tCanvasUpDown = 1; }
    protected override void OnTriggerExit(Collider other) { if (other.CompareTag("Player")) VariblesGlobal.tCanvasUpDown = 0; }
}

/// <summary>An object that is there for its collider only.</summary>
public sealed class NoRender : Behaviour
{
    protected override void Awake() => PlayerZone.HideMesh(this);
}
