/*
 * Drives one enemy between a home post and a shared target point. Start takes the post from a
 * scene marker and aims him at it. On a walk step WalkStep records whether he is at the post, then
 * GoDefault moves him towards PositionGo and, on arrival elsewhere, switches State to 1 for a
 * timed search. SearchEnded and Stuck both aim him back at the post.
 */
using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Grandpa: guards his post, goes where the alarm or a sighting sends him, searches, returns.</summary>
[Finds("CameraGrandPA", "PosGrandPA")]
public sealed class HumanPa : Enemy
{
    public const float PostRadius = 1.0f;

    public GameObject? CameraGrandPA;
    public Vector3 CameraGrandPApos;
    public Vector3 CameraGrandPArot;
    public Vector3 HumanPAPos;
    public Vector3 DefaultPosition;

    public static Vector3 PositionGo;
    public static Vector3 PositionOld;
    public static bool CameraPosition = true;
    public static int State2;

    /// <summary>
    /// Handed out by ref, so a write through the property changes the static field itself.
    /// </summary>
    protected override ref Vector3 PositionGoRef => ref PositionGo;
    protected override ref Vector3 PositionOldRef => ref PositionOld;
    protected override ref int SeenFlag => ref VariblesGlobal.PaSee;
    protected override ref GameObject? DeathCamera => ref CameraGrandPA;
    protected override ref Vector3 DeathCameraPos => ref CameraGrandPApos;
    protected override ref Vector3 DeathCameraRot => ref CameraGrandPArot;
    protected override string DeathCameraName => "CameraGrandPA";
    protected override float StunTime => 200.0f;

    protected override void Start()
    {
        FindCommon();
        var post = GameObject.Find("PosGrandPA");
        // Read before the marker is destroyed below.
        if (post != null) PositionGo = DefaultPosition = HumanPAPos = post.transform.position;
        SetAnimate("idle");
        SaveDeathCamera();
        if (post != null) Destroy(post);
        ApplyMode(180.0f, 3.8f, 100.0f, 2.0f);
    }

    protected override void BeforeStateStep()
    {
        // A value of 1 is a one-shot request: it is cleared first, then the player's position at
        // that moment becomes the target, which does not follow him afterwards.
        if (State2 != 1) return;
        State2 = 0;
        if (Player != null) PositionGo = Player.transform.position;
    }

    protected override void WalkStep()
    {
        // Must run before GoDefault, which reads CameraPosition. At 1.0 from the post he counts as
        // home, at 1.2 he does not.
        if (Vector3.Distance(transform.position, DefaultPosition) <= PostRadius)
        {
            CameraPosition = true;
            SetAnimate("idle");
        }
        else CameraPosition = false;
        GoDefault();
    }

    public void GoDefault()
    {
        if (Vector3.Distance(transform.position, PositionGo) <= ReachDistance)
        {
            // A target reached within PostRadius of the post starts no search; he just settles
            // back onto the post.
            if (!CameraPosition)
            {
                State = 1;
                TimerSearch = SearchSeconds;
            }
            else PositionGo = DefaultPosition;
        }
        else SetAnimate("walk");
        Go(PositionGo);
    }

    protected override void SearchEnded()
    {
        State = 0;
        PositionGo = DefaultPosition;
    }

    protected override void Stuck() => PositionGo = DefaultPosition;

    protected override void BlowSounds()
    {
        Instantiate("sound/kickSound", transform.position, Quaternion.Identity);
        Instantiate("sound/deadman", transform.position, Quaternion.Identity);
        // Only a roll of 0 or 1 adds a laugh.
        switch (Random.Range(0, 4))
        {
            case 0: Instantiate("soundHuman/SoundGrandpaLaught1", transform.position, Quaternion.Identity); break;
            case 1: Instantiate("soundHuman/SoundGrannyLaught1", transform.position, Quaternion.Identity); break;
        }
    }

    // A new day: he stays at his post instead of walking back to where he caught the player.
    protected override void Restarted()
    {
        PositionGo = DefaultPosition;
        RestartAt(HumanPAPos, 1);
    }
}
