using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Granny: roams the patrol spots of her scene, follows noises, sees and catches as grandpa does.</summary>
[Finds("CameraGrandMA")]
public sealed class HumanMa : Enemy
{
    /// <summary>Her patrol spots by scene; the first of each row is where she heads first.</summary>
    public static readonly string[] GameSpots = ["table45", "ChairMainRoom", "pumpkin371", "kitchenFridge", "sideTable_4"];
    public static readonly string[] Game2Spots = ["campfireStones", "treeStump1", "Stairs758", "treeStump2"];

    public GameObject? CameraGrandMA;
    public Vector3 CameraGrandMApos;
    public Vector3 CameraGrandMArot;
    public Vector3 HumanMaPos;
    public Scene? sceneName;

    /// <summary>The noise target: anything that makes a noise writes the player's position here.</summary>
    public static Vector3 PositionGo;
    public static Vector3 PositionOld;

    protected override ref Vector3 PositionGoRef => ref PositionGo;
    protected override ref Vector3 PositionOldRef => ref PositionOld;
    protected override ref int SeenFlag => ref VariblesGlobal.MaSee;
    protected override ref GameObject? DeathCamera => ref CameraGrandMA;
    protected override ref Vector3 DeathCameraPos => ref CameraGrandMApos;
    protected override ref Vector3 DeathCameraRot => ref CameraGrandMArot;
    protected override string DeathCameraName => "CameraGrandMA";
    protected override float StunTime => 120.0f;

    public HumanMa() => AngleSee = 130.0f;

    protected override void Start()
    {
        sceneName = SceneManager.GetActiveScene();
        FindCommon();
        string first = sceneName?.name switch { "game" => "table45", "game2" => "Stairs758", _ => "" };
        var spot = first.Length > 0 ? GameObject.Find(first) : null;
        if (spot != null) PositionGo = spot.transform.position;
        HumanMaPos = transform.position;
        SetAnimate("walk");
        SaveDeathCamera();
        ApplyMode(160.0f, 3.5f, 90.0f, 1.8f);
    }

    protected override void WalkStep()
    {
        SetAnimate("walk");
        GoDefault();
    }

    public void GoDefault()
    {
        if (Vector3.Distance(transform.position, PositionGo) <= ReachDistance)
        {
            State = 1;
            TimerSearch = SearchSeconds;
        }
        else Go(PositionGo);
    }

    /// <summary>A random patrol spot of her scene as the next target; the same spot may come twice.</summary>
    public void GeneratePosition()
    {
        SetAnimate("walk");
        var spots = sceneName?.name switch { "game" => GameSpots, "game2" => Game2Spots, _ => null };
        if (spots == null) return;
        var spot = GameObject.Find(spots[Random.Range(0, spots.Length)]);
        if (spot != null) PositionGo = spot.transform.position;
    }

    protected override void SearchEnded()
    {
        // Behind the opening's bars the player can neither see her nor hide: a fifth of her picks would walk
        // her into the bedroom and catch them before play begins (in Hard, end the game). She searches on.
        if (PromoStart.Playing)
        {
            TimerSearch = SearchSeconds;
            return;
        }
        GeneratePosition();
        State = 0;
    }

    protected override void Stuck() => GeneratePosition();

    protected override void BlowSounds()
    {
        Instantiate("sound/kickSound", transform.position, Quaternion.Identity);
        Instantiate("sound/deadman", transform.position, Quaternion.Identity);
        if (Random.Range(0, 3) == 0) Instantiate("soundHuman/SoundGrannyLaught2", transform.position, Quaternion.Identity);
    }

    // A new day: she goes back to her round instead of to where she caught the player, who wakes just beyond it.
    protected override void Restarted()
    {
        RestartAt(HumanMaPos, 0);
        GeneratePosition();
    }
}
