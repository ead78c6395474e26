using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// Something removed or repaired with one tool: a press counts only with the tool in the hand, and with another
/// item the obstacle says what it needs (when it has a message). The release does not look at the hand again.
/// </summary>
public abstract class Obstacle : ClickToTake
{
    /// <summary>The held item a press needs.</summary>
    protected abstract string Required { get; }
    /// <summary>What a press with another item shows, or null for a silent refusal.</summary>
    protected virtual string? Refusal => null;

    protected override bool PressWouldBeAllowed() => VariblesGlobal.SelectObject == Required;

    protected override bool PressAllowed()
    {
        if (PressWouldBeAllowed()) return true;
        var m = Refusal;
        if (m != null) MessageBox.ShowInfobox(m);
        return false;
    }

    /// <summary>A resource made here, moved to this object's position plus an offset.</summary>
    protected void CreateAt(string resource, Vector3 offset) => Instantiate(resource, transform.position + offset, Quaternion.Identity);

    /// <summary>A loud break: granny walks to where the player stood when it happened.</summary>
    protected static void CallGranny(GameObject? player)
    {
        if (player != null) HumanMa.PositionGo = player.transform.position;
    }

    /// <summary>Finds a scene object and hides it until the obstacle's action shows it.</summary>
    protected static GameObject? FindHidden(string name)
    {
        var go = GameObject.Find(name);
        go?.SetActive(false);
        return go;
    }
}

/// <summary>An obstacle that keeps something hidden from the start until its action shows it.</summary>
public abstract class Revealing : Obstacle
{
    GameObject? revealed;
    protected abstract string Revealed { get; }

    protected override void Awake()
    {
        base.Awake();
        revealed = FindHidden(Revealed);
    }

    protected void Reveal() => revealed?.SetActive(true);
}

/// <summary>A barrel or a box broken with the axe into pieces; loud unless the scene makes it quiet.</summary>
public abstract class Breakable : Obstacle
{
    public bool SoundKick = true;
    protected override float Reach => 5.0f;
    protected override string Required => "Axe";
    protected override string? Refusal => VariblesGlobalText.Text18;
    /// <summary>The broken remains and where the remains' resource is placed from this object.</summary>
    protected abstract string Remains { get; }
    protected abstract Vector3 RemainsOffset { get; }

    public override void TakeObject()
    {
        if (SoundKick) CallGranny(Player);
        CreateAt(Remains, RemainsOffset);
        CreateAt("Sound/breakwood", Vector3.Zero);
        Destroy(gameObject);
    }
}

public sealed class ActionBochka : Breakable
{
    protected override string Remains => "BochkaEmu";
    protected override Vector3 RemainsOffset => new(1.5f, 0.6f, 1.5f);
}

public sealed class ActionBox : Breakable
{
    protected override string Remains => "BoxEmu";
    protected override Vector3 RemainsOffset => new(1.2f, 0.6f, 1.2f);
}

/// <summary>The bricked-up wall: the hammer breaks it, always loudly.</summary>
public sealed class WallBreak : Obstacle
{
    protected override float Reach => 5.0f;
    protected override string Required => "Molotok";
    protected override string? Refusal => VariblesGlobalText.Text15;

    public override void TakeObject()
    {
        Instantiate("Sound/wallBreak");
        CallGranny(Player);
        CreateAt("WallEmu", new Vector3(0.26f, 1.5f, 0));
        Destroy(gameObject);
    }
}

/// <summary>The boards over the storage window: sawn through, they leave a piece of board to take.</summary>
[Finds("gm_wood", hides = true)]
public sealed class Wood : Revealing
{
    protected override string Revealed => "gm_wood";
    protected override float Reach => 8.0f;
    protected override string Required => "Saw";
    protected override string? Refusal => VariblesGlobalText.Text8;

    public override void TakeObject()
    {
        Reveal();
        Destroy(gameObject);
    }
}

/// <summary>The broken ladder of chapter 2: hammer in the hand and the nails taken.</summary>
[Finds("ladderLong811u82", hides = true)]
public sealed class ladderBroken : Revealing
{
    protected override string Revealed => "ladderLong811u82";
    protected override float Reach => 5.0f;
    protected override string Required => "Molotok";
    protected override string? Refusal => VariblesGlobalText.Text44;
    protected override bool PressWouldBeAllowed() => base.PressWouldBeAllowed() && VariblesGlobal.game2_Gvozdi >= 1;

    public override void TakeObject()
    {
        Instantiate("Sound/SoundComplete");
        Reveal();
        Destroy(gameObject);
    }
}

/// <summary>The big meat on its hook: each cut puts the piece back on the block below it.</summary>
[Finds("gm_meat")]
public sealed class meatbig : Obstacle
{
    protected override string Required => "Knife";
    protected override string? Refusal => VariblesGlobalText.Text49;

    public override void TakeObject()
    {
        Instantiate("Sound/SoundPut");
        var meat = GameObject.Find("gm_meat");
        if (meat != null) meat.transform.position = transform.position - new Vector3(0, 1f, 0);
    }
}

/// <summary>
/// One of four bolts holding a lid or a door. Each group counts its own bolts; the fourth lets the target fall
/// (a door is knocked away from the player) and two seconds later it is gone.
/// </summary>
public abstract class Bolt : Obstacle
{
    protected override string Required => "wrench01";
    protected override string? Refusal => VariblesGlobalText.Text17;
    /// <summary>The group's counter in the global state.</summary>
    protected abstract ref int Counter { get; }
    protected abstract string Target { get; }
    /// <summary>A door is pushed off its frame with a crash; a lid just drops.</summary>
    protected virtual bool Knocked => false;

    public override void TakeObject()
    {
        if (++Counter >= 4)
        {
            var target = GameObject.Find(Target);
            if (target != null) Release(target);
        }
        Destroy(gameObject);
    }

    void Release(GameObject target)
    {
        var body = target.GetComponent<Rigidbody>() ?? target.AddComponent<Rigidbody>();
        if (Knocked && Player != null) body.AddForce(Vector3.Normalize(Player.transform.forward) * 100f);
        target.AddComponent<Destroy>().DestroyTimer = 2f;
        if (Knocked) Instantiate("sound/SoundDoorCrash");
    }
}

[Finds("Krishka")]
public sealed class screwObject : Bolt
{
    protected override ref int Counter => ref VariblesGlobal.Wrench;
    protected override string Target => "Krishka";
}

[Finds("Krishka")]
public sealed class screwObject2 : Bolt
{
    protected override ref int Counter => ref VariblesGlobal.Wrench2;
    protected override string Target => "Krishka";
}

[Finds("Dver")]
public sealed class screwObject3 : Bolt
{
    protected override ref int Counter => ref VariblesGlobal.Wrench3;
    protected override string Target => "Dver";
    protected override bool Knocked => true;
}

[Finds("Dver2")]
public sealed class screwObject4 : Bolt
{
    protected override ref int Counter => ref VariblesGlobal.Wrench4;
    protected override string Target => "Dver2";
    protected override bool Knocked => true;
}

/// <summary>The edge of the attic gap: the board laid here leaves the hand and bridges the gap.</summary>
[Finds("set_wood", hides = true)]
public sealed class ActionWood : Revealing
{
    protected override string Revealed => "set_wood";
    protected override string Required => "Wood";

    public override void TakeObject()
    {
        VariblesGlobal.SelectObject = "";
        // The edge stays where it is (and still takes presses); only its look gives way to the board.
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
        Reveal();
    }
}

/// <summary>The workbench: with both stun-gun parts found, the gun is put together on it once.</summary>
[Finds("gm_Pistol")]
public sealed class warbench : ClickToTake
{
    public int State;
    GameObject? gm_pistol;
    Vector3 PosPistol;

    protected override void Awake()
    {
        base.Awake();
        gm_pistol = GameObject.Find("gm_Pistol");
        if (gm_pistol == null) return;
        PosPistol = gm_pistol.transform.position;
        // Out of sight below the floor until it is assembled.
        gm_pistol.transform.position = PosPistol - new Vector3(0, 100f, 0);
    }

    public override void TakeObject()
    {
        if (State != 0) return;
        if (VariblesGlobal.PartPistol >= 2)
        {
            Instantiate("Sound/metalhit", transform.position, Quaternion.Identity);
            if (gm_pistol != null) gm_pistol.transform.position = PosPistol;
            State = 1;
        }
        else MessageBox.ShowInfobox(VariblesGlobalText.Text11);
    }
}

/// <summary>The red cable: in the house it feeds the cameras, in the village the power door.</summary>
public sealed class RedCabel : Obstacle
{
    string sceneName = "";
    GameObject? CodeDoorGreen;
    protected override string Required => "Kusachki";

    protected override void Awake()
    {
        base.Awake();
        sceneName = SceneManager.GetActiveScene().name;
        if (sceneName == "game2") CodeDoorGreen = FindHidden("CodeDoorGreen");
    }

    public override void TakeObject()
    {
        if (sceneName == "game") VariblesGlobal.Camera01 = 1;
        else if (sceneName == "game2")
        {
            VariblesGlobal.game2_OpenDoor = 1;
            Instantiate("sound/SoundElectricalReset");
            CodeDoorGreen?.SetActive(true);
        }
        Destroy(gameObject);
    }
}

/// <summary>
/// One broken piece: it falls and tumbles, and once it has lain still for a moment it gives up its body and its
/// collider for good, so a floor of rubble costs the physics nothing.
/// </summary>
public sealed class Debris : Behaviour
{
    /// <summary>Seconds a piece must lie still before it settles.</summary>
    public const float RestSeconds = 1.0f;
    /// <summary>A piece still rocking after this long settles anyway.</summary>
    public const float MaxSeconds = 8.0f;
    const float StillSpeed = 0.08f, StillSpin = 0.3f;

    Rigidbody? body;
    float still, age;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body == null) { Destroy(this); return; }
        float dt = Time.deltaTime;
        age += dt;
        bool resting = body.IsSleeping()
            || body.velocity.LengthSquared() < StillSpeed * StillSpeed && body.angularVelocity.LengthSquared() < StillSpin * StillSpin;
        still = resting ? still + dt : 0f;
        if (still < RestSeconds && age < MaxSeconds) return;
        Destroy(body);
        var c = GetComponent<Collider>();
        if (c != null) Destroy(c);
        Destroy(this);
    }
}
