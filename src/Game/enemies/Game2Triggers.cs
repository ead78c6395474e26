using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>A volume the level designer sees as a mesh and the player never does.</summary>
public abstract class HiddenVolume : Behaviour
{
    protected override void Awake()
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
    }
}

/// <summary>The end of the dog's escort: the first enemy through it sends the dog on its patrol, once.</summary>
public sealed class game2PaTrigger : HiddenVolume
{
    protected override void OnTriggerEnter(Collider other) => Reached(other.gameObject);
    protected override void OnCollisionEnter(Collision collision) => Reached(collision.gameObject);

    void Reached(GameObject body)
    {
        if (!body.CompareTag("Bot")) return;
        VariblesGlobal.game2_PosGrandPA = 1;
        Destroy(gameObject);
    }
}

/// <summary>Round grandpa's post: the player walking in while he stands there raises his alarm.</summary>
public sealed class game2PaTrigger2 : HiddenVolume
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && HumanPa.CameraPosition) HumanPa.State2 = 1;
    }
}

/// <summary>The river under the bridge: a fall is not a death, the player is simply back at the spawn point.</summary>
[Finds("FPSController", "SpawnPoint")]
public sealed class game2MostDeathTtrigger : HiddenVolume
{
    public GameObject? Player;
    public float Timer;

    protected override void Start() => Player = GameObject.Find("FPSController");

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Enemy.MoveToSpawn(Player);
    }
}
