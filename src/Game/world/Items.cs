using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>An item that becomes the held item; its world object is hidden until the hand puts it down.</summary>
public abstract class ToolItem : ClickToTake
{
    /// <summary>The held-item name it gives (the tablet gives "Code").</summary>
    protected abstract string Item { get; }
    public string heldItem => Item;
    /// <summary>Shown when taken, or null.</summary>
    protected virtual string? Message => null;

    public override void TakeObject()
    {
        VariblesGlobal.SelectObject = Item;
        var m = Message;
        if (m != null) MessageBox.ShowInfobox(m);
        gameObject.SetActive(false);
    }
}

/// <summary>An item that is never used up: it gives the held item and stays where it is.</summary>
public abstract class StockItem : ClickToTake
{
    protected abstract string Item { get; }
    public string heldItem => Item;
    public override void TakeObject() => VariblesGlobal.SelectObject = Item;
}

// The axe is taken however long the press was held.
public sealed class Axe : ToolItem { protected override string Item => "Axe"; protected override bool HasTimeWindow => false; }
public sealed class Crowbar : ToolItem { protected override string Item => "Crowbar"; }
public sealed class KeyDark : ToolItem { protected override string Item => "KeyDark"; protected override bool GuardsDropButton => true; }
public sealed class KeyGreen : ToolItem { protected override string Item => "KeyGreen"; protected override bool GuardsDropButton => true; }
public sealed class KeyRed : ToolItem { protected override string Item => "KeyRed"; protected override bool GuardsDropButton => true; }
public sealed class Knife : ToolItem { protected override string Item => "Knife"; protected override bool GuardsDropButton => true; }
public sealed class Kusachki : ToolItem { protected override string Item => "Kusachki"; protected override bool GuardsDropButton => true; }
public sealed class Molotok : ToolItem { protected override string Item => "Molotok"; }
public sealed class Saw : ToolItem { protected override string Item => "Saw"; }
public sealed class wrench01 : ToolItem { protected override string Item => "wrench01"; protected override bool GuardsDropButton => true; }
public sealed class keycar : ToolItem { protected override string Item => "keycar"; }
public sealed class map : ToolItem { protected override string Item => "map"; }
public sealed class canoePaddle : ToolItem { protected override string Item => "canoePaddle"; }
public sealed class tabcode : ToolItem { protected override string Item => "Code"; }
public sealed class jerrycan : ToolItem { protected override string Item => "jerrycan"; protected override string? Message => VariblesGlobalText.Text16; }
public sealed class wheel1 : ToolItem { protected override string Item => "wheel1"; protected override string? Message => VariblesGlobalText.Text16; }
public sealed class wheel2 : ToolItem { protected override string Item => "wheel2"; protected override string? Message => VariblesGlobalText.Text16; }

public sealed class Screwdriver : ToolItem
{
    protected override string Item => "Screwdriver";
    protected override bool GuardsDropButton => true;

    public override void TakeObject()
    {
        // The hint comes first, then the screwdriver is in the hand.
        MessageBox.ShowInfobox(VariblesGlobalText.Text21);
        VariblesGlobal.SelectObject = Item;
        gameObject.SetActive(false);
    }
}

/// <summary>The stun gun: its message only on the first take of this object.</summary>
public sealed class Pistol : ToolItem
{
    public int StateText;
    protected override string Item => "Pistol";
    protected override bool GuardsDropButton => true;

    public override void TakeObject()
    {
        VariblesGlobal.SelectObject = Item;
        if (StateText == 0)
        {
            StateText = 1;
            MessageBox.ShowInfobox(VariblesGlobalText.Text3);
        }
        gameObject.SetActive(false);
    }
}

public sealed class meat : StockItem { protected override string Item => "meat"; }
// The pile of boards lies low behind the cut board: it is reached from further away.
public sealed class WoodGM : StockItem { protected override string Item => "Wood"; protected override float Reach => 5.0f; }

/// <summary>A pick-up that adds to a counter, shows it on a label and says so once per object.</summary>
public abstract class CountedPickup : ClickToTake
{
    public int StateMessage;

    protected void Counted(int count, string labelName, string message)
    {
        var label = GameObject.Find(labelName)?.GetComponent<Label>();
        if (label != null) label.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (GameObject.Find("infobox") == null && StateMessage == 0)
        {
            StateMessage = 1;
            MessageBox.ShowInfobox(message);
        }
    }
}

/// <summary>A stun-gun charge.</summary>
public sealed class Battery : CountedPickup
{
    public override void TakeObject()
    {
        VariblesGlobal.Ammo++;
        Counted(VariblesGlobal.Ammo, "IcoBulletText", VariblesGlobalText.Text2);
        Destroy(gameObject);
    }
}

/// <summary>An energy drink: one more in the pocket, and the drink button once there is one.</summary>
[Finds("Canvas")]
public sealed class BankaEnergy : CountedPickup
{
    public override void TakeObject()
    {
        VariblesGlobal.BankaEnergy++;
        Counted(VariblesGlobal.BankaEnergy, "TextBankaEnergy", VariblesGlobalText.Text57);
        if (GameObject.Find("IcoBankaEnergy") == null)
            MessageBox.AddCanvasOverlay("UI/IcoBankaEnergy", "IcoBankaEnergy", "Canvas");
        Destroy(gameObject);
    }
}

/// <summary>A part of the stun gun; two of them are assembled at the workbench.</summary>
public sealed class PartPistol : ClickToTake
{
    public override void TakeObject()
    {
        int before = VariblesGlobal.PartPistol;
        VariblesGlobal.PartPistol++;
        if (before == 0) MessageBox.ShowInfobox(VariblesGlobalText.Text9);
        if (VariblesGlobal.PartPistol == 2) MessageBox.ShowInfobox(VariblesGlobalText.Text10);
        Destroy(gameObject);
    }
}

/// <summary>The nails that mend the broken ladder.</summary>
public sealed class Gvozi : ClickToTake
{
    public override void TakeObject()
    {
        MessageBox.ShowInfobox(VariblesGlobalText.Text45);
        VariblesGlobal.game2_Gvozdi = 1;
        Destroy(gameObject);
    }
}
