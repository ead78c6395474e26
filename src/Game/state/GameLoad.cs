/*
 * Sets up a chapter when its scene loads, then times the dog's barks. Awake does the whole set-up
 * in one pass, writing the static fields of VariblesGlobal and moving or removing scene objects
 * found by name or tag. It also stores the scene name and zeroes the timer and bark state that
 * Update relies on. Update runs a repeating cycle in every scene but calls Bark only in game2.
 */
using System.Globalization;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The set-up of a chapter scene: resets the chapter's state, draws the door code, hides five items
/// at random places and marks the mode. In chapter 2 the dog barks now and then.
/// </summary>
[Finds("CameraFPS", "textcode", "Canvas", "gm_KeyGreen", "gm_KeyRed", "gm_screwdriver", "gm_kusachki", "gm_wheel1")]
[FindsTag("GreenKey", "RedKey", "SpawnScrewdriver", "Kusachki", "SpawnWheel")]
public sealed class GameLoad : Behaviour
{
    static readonly (string tag, string item)[] Placement =
    [
        ("GreenKey", "gm_KeyGreen"),
        ("RedKey", "gm_KeyRed"),
        ("SpawnScrewdriver", "gm_screwdriver"),
        ("Kusachki", "gm_kusachki"),
        ("SpawnWheel", "gm_wheel1"),
    ];

    public GameObject[] respawns = [];
    public int SelectSpawn;
    public string sceneName = "";
    public int StateSoundDog;
    public float TimeAll;

    // At load, so a console line right after "scene game" already sees a set-up chapter.
    protected override void Awake()
    {
        // Statics outlive a scene load, so without these lines values from the last chapter would
        // carry over. Settings, mode, level and achievements are left alone.
        VariblesGlobal.PlayerHide = 0;
        VariblesGlobal.Death = 0;
        VariblesGlobal.Ammo = 0;
        VariblesGlobal.BankaEnergy = 0;
        VariblesGlobal.game2_OpenDoor = 0;
        VariblesGlobal.game2_PosGrandPA = 0;
        VariblesGlobal.Wrench = VariblesGlobal.Wrench2 = VariblesGlobal.Wrench3 = VariblesGlobal.Wrench4 = 0;
        VariblesGlobal.carKluch = 0;
        VariblesGlobal.game2_Gvozdi = 0;
        VariblesGlobal.carKoleso = 0;
        VariblesGlobal.carBenzin = 0;
        VariblesGlobal.EnergySpeed = 0f;
        VariblesGlobal.PauseGame = false;
        VariblesGlobal.SelectObject = "";
        VariblesGlobal.SelectObjectOld = "";

        StateSoundDog = 0;
        TimeAll = 0f;

        sceneName = SceneManager.GetActiveScene().name;
        VariblesGlobal.ShowADinter = true;

        if (sceneName == "game2")
        {
            var meat = GameObject.Find("gm_meat");
            if (meat != null) VariblesGlobal.game2_meatCoor = meat.transform.position;
        }
        else Destroy(GameObject.Find("PanelBlock"));

        var cam = GameObject.Find("CameraFPS")?.GetComponent<Camera>();
        // Whatever state the scene gave the camera, it ends up enabled.
        if (cam != null)
        {
            cam.enabled = false;
            cam.enabled = true;
        }

        // The upper bound is exclusive, so the code lies between 1001 and 9998: four digits, no
        // leading zero.
        VariblesGlobal.CODEnumberGenerate = RandomNumber(1001, 9999).ToString(CultureInfo.InvariantCulture);
        var sign = GameObject.Find("textcode")?.GetComponent<TextMesh>();
        if (sign != null) sign.text = VariblesGlobal.CODEnumberGenerate;

        foreach (var (tag, itemName) in Placement)
        {
            respawns = GameObject.FindGameObjectsWithTag(tag);
            // With no marker for its tag, the item stays where the scene put it.
            if (respawns.Length == 0) continue;
            SelectSpawn = Random.Range(0, respawns.Length);
            var item = GameObject.Find(itemName);
            if (item != null) item.transform.position = respawns[SelectSpawn].transform.position;
            // The markers go only after the chosen position is copied. With three GreenKey markers
            // the index is 0, 1 or 2, and all three are destroyed.
            foreach (var marker in respawns) Destroy(marker);
        }

        // Mode 1 has no case, so it gets no overlay; modes 0 and 1 both leave SpeedKick as it
        // stands.
        switch (VariblesGlobal.GameMode)
        {
            case 0:
                MessageBox.AddCanvasOverlay("UI/icoGhost", "icoGhost", "Canvas");
                break;
            case 2:
                MessageBox.AddCanvasOverlay("UI/icoDevil", "icoDevil", "Canvas");
                VariblesGlobal.SpeedKick = 750.0f;
                break;
            case 3:
                MessageBox.AddCanvasOverlay("UI/IcoChick", "IcoChick", "Canvas");
                VariblesGlobal.SpeedKick = 250.0f;
                break;
        }
    }

    protected override void Update()
    {
        TimeAll += Time.deltaTime;
        bool village = sceneName == "game2";
        // The state lets each bark sound once per cycle: just past 15 s and 38 s. The reset past
        // 50 s starts over, so the third comes near 65 s.
        if (TimeAll > 15.0f && StateSoundDog == 0 && village) { StateSoundDog = 1; Bark(); }
        if (TimeAll > 38.0f && StateSoundDog == 1 && village) { StateSoundDog = 2; Bark(); }
        if (TimeAll > 50.0f)
        {
            StateSoundDog = 0;
            TimeAll = 0f;
        }
    }

    static void Bark()
    {
        var dog = GameObject.Find("DogGrandPa");
        if (dog != null) Instantiate("sound/soundDogVoice", dog.transform.position, System.Numerics.Quaternion.Identity);
    }

    /// <summary>A whole number n with min ≤ n &lt; max from a fresh generator, seeded from the engine's numbers so a seeded run replays.</summary>
    public static int RandomNumber(int min, int max) => new System.Random(Random.Range(0, int.MaxValue)).Next(min, max);
}
