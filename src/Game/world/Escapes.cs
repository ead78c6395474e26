using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>What every way out plays as the loading panel comes up: the completion sound.</summary>
public static class Escape
{
    public static void PlayComplete() => EngineObject.Instantiate("Sound/SoundComplete");
}

/// <summary>
/// The car in the garage: each tap mounts what the hand holds (a wheel, the petrol), then says what is still
/// missing; with both wheels, petrol and the key in the hand it drives away.
/// </summary>
[Finds("NormalCar1_FrontLeftWheel", "NormalCar1_FrontRightWheel", hides = true)]
public sealed class ActionCar : ClickToTake
{
    GameObject? NormalCar1_FrontLeftWheel, NormalCar1_FrontRightWheel;
    protected override float Reach => 5.0f;

    protected override void Awake()
    {
        base.Awake();
        NormalCar1_FrontLeftWheel = GameObject.Find("NormalCar1_FrontLeftWheel");
        NormalCar1_FrontRightWheel = GameObject.Find("NormalCar1_FrontRightWheel");
        NormalCar1_FrontLeftWheel?.SetActive(false);
        NormalCar1_FrontRightWheel?.SetActive(false);
        VariblesGlobal.carKoleso = 0;
        VariblesGlobal.carBenzin = 0;
    }

    public override void TakeObject()
    {
        if (VariblesGlobal.SelectObject == "wheel1") Mount(NormalCar1_FrontLeftWheel, ref VariblesGlobal.carKoleso);
        if (VariblesGlobal.SelectObject == "wheel2") Mount(NormalCar1_FrontRightWheel, ref VariblesGlobal.carKoleso);
        if (VariblesGlobal.SelectObject == "jerrycan") Mount(null, ref VariblesGlobal.carBenzin);
        // Mounting empties the hand, so the tap that mounts the last part never starts the car.
        if (VariblesGlobal.carKoleso <= 1) MessageBox.ShowInfobox(VariblesGlobalText.Text5);
        else if (VariblesGlobal.carBenzin == 0) MessageBox.ShowInfobox(VariblesGlobalText.Text6);
        else if (VariblesGlobal.SelectObject == "keycar") Leave();
        else MessageBox.ShowInfobox(VariblesGlobalText.Text7);
    }

    static void Mount(GameObject? part, ref int count)
    {
        part?.SetActive(true);
        count++;
        VariblesGlobal.SelectObject = "";
        Escape.PlayComplete();
    }

    static void Leave()
    {
        if (VariblesGlobal.Level <= 1)
        {
            VariblesGlobal.Level = 1;
            SaveLoadG.SaveData();
        }
        Menu.ShowLoading();
        Escape.PlayComplete();
        VariblesGlobal.Achievement1 = 1;
        SaveLoadG.SaveData();
        SceneManager.LoadScene("final");
    }
}

/// <summary>The canoe at the dock: with the paddle, chapter 2 ends on the water.</summary>
public sealed class canoe : ClickToTake
{
    protected override float Reach => 4.0f;
    protected override bool PressWouldBeAllowed() => VariblesGlobal.SelectObject == "canoePaddle";

    protected override bool PressAllowed()
    {
        if (PressWouldBeAllowed()) return true;
        MessageBox.ShowInfobox(VariblesGlobalText.Text46);
        return false;
    }

    public override void TakeObject()
    {
        VariblesGlobal.Achievement3 = 1;
        if (VariblesGlobal.Level <= 2) VariblesGlobal.Level = 2;
        SaveLoadG.SaveData();
        VariblesGlobal.game2_Final = 0;
        Menu.ShowLoading();
        Escape.PlayComplete();
        SceneManager.LoadScene("final2");
    }
}

/// <summary>The far end of the bridge: an invisible volume that ends chapter 2 when the player walks in.</summary>
[Finds("FPSController")]
public sealed class Game2FinishMost : Behaviour
{
    protected override void Awake()
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        VariblesGlobal.Achievement2 = 1;
        if (VariblesGlobal.Level <= 2) VariblesGlobal.Level = 2;
        SaveLoadG.SaveData();
        VariblesGlobal.game2_Final = 1;
        Menu.ShowLoading();
        Escape.PlayComplete();
        SceneManager.LoadScene("final2");
    }
}
