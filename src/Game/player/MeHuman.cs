using System.Globalization;
using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// Turns the held item (<see cref="VariblesGlobal.SelectObject"/>) into what the player sees: the hand
/// model and its pose, the drop, fire and charge icons; puts the previous item back into the world on a
/// swap or a drop. Also drives the blood overlay, the crouch buttons and the energy drink's countdown.
/// </summary>
[Finds("FPSimpulse", "FPSHand2", "IcoShoot", "IcoDropDown", "IcoBullet", "CanvasBlood", "icoDownUp")]
[Finds("FPS_axe", "FPS_crowbar", "FPS_knife", "FPS_kusachki", "FPS_molotok", "FPS_saw", "FPS_screwdriver", "FPS_wrench01",
    "FPS_canoe_paddle", "FPS_keyDark", "FPS_keyGreen", "FPS_keyRed", "FPS_keycar", "FPS_tabcode", "FPS_pistol", "FPS_wood",
    "FPS_wheel", "FPS_jerrycan", "FPS_map", "FPS_meat")]
public sealed class MeHuman : Behaviour
{
    enum Special { None, Code, Pistol, Wood, Wheel1, Wheel2, Jerrycan, Meat }

    readonly record struct ItemRow(string item, string model, string pose, string world, Vector3 offset, Special special = Special.None);

    static readonly ItemRow[] Items =
    [
        new("Axe", "FPS_axe", "sawpos", "gm_axe", new(0.6f, 0, 0)),
        new("Crowbar", "FPS_crowbar", "sawpos", "gm_crowbar", new(0.6f, 0, 0.3f)),
        new("Knife", "FPS_knife", "sawpos", "gm_knife", new(0.1f, 0, 0)),
        new("Kusachki", "FPS_kusachki", "sawpos", "gm_kusachki", new(0.3f, 0, 0)),
        new("Molotok", "FPS_molotok", "sawpos", "gm_molotok", Vector3.Zero),
        new("Saw", "FPS_saw", "sawpos", "gm_Saw", new(0, 0, -0.3f)),
        new("Screwdriver", "FPS_screwdriver", "sawpos", "gm_screwdriver", new(0, 0, -0.1f)),
        new("wrench01", "FPS_wrench01", "sawpos", "gm_wrench01", new(0.1f, 0, 0)),
        new("canoePaddle", "FPS_canoe_paddle", "sawpos", "gm_canoe_paddle", Vector3.Zero),
        new("KeyDark", "FPS_keyDark", "keypos", "gm_KeyDark", Vector3.Zero),
        new("KeyGreen", "FPS_keyGreen", "keypos", "gm_KeyGreen", Vector3.Zero),
        new("KeyRed", "FPS_keyRed", "keypos", "gm_KeyRed", Vector3.Zero),
        new("keycar", "FPS_keycar", "keypos", "gm_keycar", Vector3.Zero),
        new("Code", "FPS_tabcode", "keypos", "gm_tabcode", Vector3.Zero, Special.Code),
        new("Pistol", "FPS_pistol", "pistol", "gm_Pistol", Vector3.Zero, Special.Pistol),
        new("Wood", "FPS_wood", "wood", "gm_wood", new(0.2f, 0.24f, -1.5f), Special.Wood),
        new("wheel1", "FPS_wheel", "wood", "gm_wheel1", Vector3.Zero, Special.Wheel1),
        new("wheel2", "FPS_wheel", "wood", "gm_wheel2", Vector3.Zero, Special.Wheel2),
        new("jerrycan", "FPS_jerrycan", "wood", "gm_jerrycan", Vector3.Zero, Special.Jerrycan),
        new("map", "FPS_map", "wood", "gm_map", Vector3.Zero),
        new("meat", "FPS_meat", "wood", "gm_meat", Vector3.Zero, Special.Meat),
    ];

    public GameObject? MyHand, FPSimpulse;
    public GameObject? IcoShoot, IcoDropDown, IcoBullet, CanvasBlood, icoDownUp;
    public string AnimT2 = "";
    public string TMP_selectObject = "";

    // Found once at start, by row of the item table (the two wheels share one model).
    readonly GameObject?[] models = new GameObject?[Items.Length];
    readonly GameObject?[] worlds = new GameObject?[Items.Length];
    Animator? animator;
    int shownAmmo = int.MinValue;

    protected override void Start()
    {
        FPSimpulse = GameObject.Find("FPSimpulse");
        MyHand = GameObject.Find("FPSHand2");
        for (int i = 0; i < Items.Length; i++) models[i] = GameObject.Find(Items[i].model);
        MyHand?.SetActive(false);
        foreach (var m in models) m?.SetActive(false);
        for (int i = 0; i < Items.Length; i++) worlds[i] = GameObject.Find(Items[i].world);
        animator = MyHand?.GetComponent<Animator>();
        SetAnimate("pistol");

        IcoShoot = Hide(GameObject.Find("IcoShoot"));
        IcoDropDown = Hide(GameObject.Find("IcoDropDown"));
        IcoBullet = Hide(GameObject.Find("IcoBullet"));
        CanvasBlood = Hide(GameObject.Find("CanvasBlood"));
        icoDownUp = GameObject.Find("icoDownUp");

        static GameObject? Hide(GameObject? g) { g?.SetActive(false); return g; }
    }

    /// <summary>Gives the hand a pose; only a change reaches the animation.</summary>
    public void SetAnimate(string flag)
    {
        if (flag == AnimT2) return;
        AnimT2 = flag;
        if (animator == null) return;
        animator.SetBool("pistol", false);
        animator.SetBool("keypos", false);
        animator.SetBool("sawpos", false);
        animator.SetBool("wood", false);
        animator.SetBool(flag, true);
    }

    protected override void Update()
    {
        CanvasBlood?.SetActive(VariblesGlobal.tCanvasBlood == 1);
        icoDownUp?.SetActive(VariblesGlobal.tCanvasUpDown == 0);

        if (VariblesGlobal.BankaEnergyTime > 0f)
        {
            VariblesGlobal.BankaEnergyTime -= Time.deltaTime;
            VariblesGlobal.EnergySpeed = 2.0f;
            // The bonus ends while the last 2 s of the drink run out.
            if (VariblesGlobal.BankaEnergyTime <= 2.0f) VariblesGlobal.EnergySpeed = 0f;
        }

        if (VariblesGlobal.SelectObject == VariblesGlobal.SelectObjectOld) TMP_selectObject = VariblesGlobal.SelectObject;
        else
        {
            if (VariblesGlobal.SelectObjectOld != "") Instantiate("Sound/SoundPut");
            VariblesGlobal.ActionDropDown = 2;
            TMP_selectObject = VariblesGlobal.SelectObjectOld;
            VariblesGlobal.SelectObjectOld = VariblesGlobal.SelectObject;
        }

        ItemStep(RowOf(TMP_selectObject));
    }

    static int RowOf(string item)
    {
        for (int i = 0; i < Items.Length; i++)
            if (string.Equals(Items[i].item, item, StringComparison.Ordinal)) return i;
        return -1;
    }

    void ItemStep(int row)
    {
        // An item with neither a hand model nor a world object in this scene is an empty hand: a drop
        // request must not linger and drop the next item the moment it is taken.
        var model = row >= 0 ? models[row] : null;
        if (row < 0 || model == null && worlds[row] == null && Items[row].special != Special.Wood)
        {
            MyHand?.SetActive(false);
            IcoDropDown?.SetActive(false);
            VariblesGlobal.ActionDropDown = 0;
            AnimT2 = "";
            return;
        }
        ref readonly var it = ref Items[row];
        var world = worlds[row];

        if (it.special == Special.Meat) world?.SetActive(false);
        if (it.special == Special.Wood)
        {
            // The pile may have appeared only now (revealed by the cut board).
            if (world == null) world = worlds[row] = GameObject.Find("gm_wood");
            world?.SetActive(false);
        }

        IcoDropDown?.SetActive(true);
        MyHand?.SetActive(true);
        model?.SetActive(true);
        if (it.special == Special.Code)
        {
            // After the tablet shows: its text is found only while active, and so reads right from the first frame.
            var text = GameObject.Find("FPS_textcode")?.GetComponent<TextMesh>();
            if (text != null) text.text = VariblesGlobal.CODEnumberGenerate;
        }
        SetAnimate(it.pose);

        switch (it.special)
        {
            case Special.Pistol:
                IcoShoot?.SetActive(true);
                IcoBullet?.SetActive(true);
                ShowAmmo();
                break;
            case Special.Meat:
                if (world != null) world.transform.position = VariblesGlobal.game2_meatCoor;
                break;
            case Special.Wood when GameObject.Find("set_wood") != null:
            case Special.Wheel1 when GameObject.Find("NormalCar1_FrontLeftWheel") != null:
            case Special.Wheel2 when GameObject.Find("NormalCar1_FrontRightWheel") != null:
            case Special.Jerrycan when VariblesGlobal.carBenzin != 0:
                UsedUp(model);
                return;
        }

        if (VariblesGlobal.ActionDropDown < 1) return;

        IcoDropDown?.SetActive(false);
        VariblesGlobal.ActionDropDown = 0;
        MyHand?.SetActive(false);
        model?.SetActive(false);
        if (it.special == Special.Pistol)
        {
            IcoBullet?.SetActive(false);
            IcoShoot?.SetActive(false);
        }
        if (world != null && FPSimpulse != null)
        {
            world.SetActive(true);
            world.transform.position = DropPoint(it.offset);
        }
        AnimT2 = "";
    }

    void UsedUp(GameObject? model)
    {
        IcoDropDown?.SetActive(false);
        VariblesGlobal.ActionDropDown = 0;
        MyHand?.SetActive(false);
        model?.SetActive(false);
        VariblesGlobal.SelectObject = "";
        AnimT2 = "";
    }

    void ShowAmmo()
    {
        var label = GameObject.Find("IcoBulletText")?.GetComponent<Label>();
        if (label == null) return;
        // Written on a change only: a number's text is a new string.
        if (shownAmmo == VariblesGlobal.Ammo && label.text.Length > 0) return;
        shownAmmo = VariblesGlobal.Ammo;
        label.text = shownAmmo.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Where a dropped item goes: the drop point plus the item's offset, pulled back in front of a wall
    /// between the player and it (an item put down through a wall would be lost for the chapter), and set
    /// on the floor below it, crouching or standing, so it never hangs in the air or sinks in.
    /// </summary>
    Vector3 DropPoint(Vector3 offset)
    {
        var from = transform.position;
        var p = FPSimpulse!.transform.position + offset;
        var flat = new Vector3(p.X - from.X, 0, p.Z - from.Z);
        float d = flat.Length();
        if (d > 1e-4f)
        {
            var dir = flat / d;
            if (Physics.Raycast(from, dir, out var wall, d + 0.2f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                float keep = MathF.Max(0f, wall.distance - 0.25f);
                p = new Vector3(from.X + dir.X * keep, p.Y, from.Z + dir.Z * keep);
            }
        }
        var top = new Vector3(p.X, from.Y, p.Z);
        if (Physics.Raycast(top, -Vector3.UnitY, out var floor, 3f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            p.Y = floor.point.Y + offset.Y;
        return p;
    }
}
