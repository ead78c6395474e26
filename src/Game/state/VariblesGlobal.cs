/*
 * Holds the game's shared mutable state as static fields, which live as long as the process and so
 * carry over from scene to scene. The static constructor fills them through Reset before anything
 * can read them. After that other classes write them directly: SaveLoadG restores sensitivity,
 * level and achievements, GameSettings sets the language, and GameLoad clears a chapter's share at
 * each scene set-up. A new field needs its default in Reset too, or it keeps its old value there.
 */
using System.Numerics;

namespace OldHouse.Game;

/// <summary>
/// The game-wide state every component reads and writes in place. Plain statics by design:
/// the fields are the channel between the parts of the game, with no notification.
/// </summary>
public static class VariblesGlobal
{
    // Settings
    public static bool MouseLookControll;
    public static float Sensitivity;
    public static string SelectLanguage = "";
    public static int MainMenuLoadCols;

    // Game mode and progress
    public static int GameMode;
    /// <summary>
    /// 350 by default; GameLoad sets 750 in mode 2 and 250 in mode 3.
    /// </summary>
    public static float SpeedKick;
    public static int Level;
    public static int Achievement1, Achievement2, Achievement3, Achievement4;
    public static int game2_Final;

    // Held item
    public static string SelectObject = "";
    public static string SelectObjectOld = "";
    public static int ActionDropDown;

    // Player state
    public static int PlayerHide;
    public static int PaSee, MaSee, DogSee;
    public static int Death;
    public static int BadEndNumber;
    public static int BadEndDog1;
    public static bool PositionUP;
    public static int tCanvasBlood;
    public static int tCanvasUpDown;
    public static int Ammo;
    public static int BankaEnergy;
    public static float BankaEnergyTime;
    public static float EnergySpeed;
    public static bool PauseGame;

    // Chapter progress
    public static string CODEnumberGenerate = "";
    public static string CODEnumber = "";
    public static string CODEnumberGenerateOpen = "CLOSE";
    public static int Wrench, Wrench2, Wrench3, Wrench4;
    public static int PartPistol;
    public static int carKoleso, carBenzin, carKluch;
    public static int Camera01;
    public static int game2_Gvozdi;
    public static int game2_OpenDoor;
    public static int game2_PosGrandPA;
    /// <summary>
    /// Where gm_meat stood when game2 was set up; without that object the earlier value stays.
    /// </summary>
    public static Vector3 game2_meatCoor;

    // Messages and advertising
    public static string infoboxText = "Test";
    // The ad SDK's published sample identifiers; builds replace them.
    public static string ADapp = "", ADbanner = "", ADinter = "", ADrewad = "";
    public static int AdmobNPA;
    public static int ADcounter;
    public static bool ShowADinter, ShowADrewad;
    public static int ADrewadShowed;
    public static bool ShowADinterClosed, ShowADrewadClosed, PresentWaitADrewad;
    public static string LoadScene = "";
    public static bool LoadSceneBool;
    /// <summary>
    /// Separate from BankaEnergyTime: names are case-sensitive, so a write to one does not show in
    /// the other.
    /// </summary>
    public static float bankaEnergyTime;

    /// <summary>
    /// Runs after the field initializers, so the values in Reset win over those written at the
    /// declarations.
    /// </summary>
    static VariblesGlobal() => Reset();

    /// <summary>Every field back to its program-start default (a new run of the game).</summary>
    public static void Reset()
    {
        MouseLookControll = true;
        // Saved values fall back in memory only. The record is untouched, but a SaveData call
        // before the next load would write these defaults over it.
        Sensitivity = 0.4f;
        SelectLanguage = "";
        MainMenuLoadCols = 0;

        // Mode 1 is the one GameLoad has no case for, so it plays with the 350 below.
        GameMode = 1;
        SpeedKick = 350.0f;
        Level = 0;
        Achievement1 = Achievement2 = Achievement3 = Achievement4 = 0;
        game2_Final = 0;

        SelectObject = "";
        SelectObjectOld = "";
        ActionDropDown = 0;

        PlayerHide = 0;
        PaSee = MaSee = DogSee = 0;
        Death = 0;
        BadEndNumber = 0;
        BadEndDog1 = 0;
        PositionUP = false;
        tCanvasBlood = 0;
        tCanvasUpDown = 0;
        Ammo = 0;
        BankaEnergy = 0;
        BankaEnergyTime = 0f;
        EnergySpeed = 0f;
        PauseGame = false;

        CODEnumberGenerate = "";
        CODEnumber = "";
        CODEnumberGenerateOpen = "CLOSE";
        Wrench = Wrench2 = Wrench3 = Wrench4 = 0;
        PartPistol = 0;
        carKoleso = carBenzin = carKluch = 0;
        Camera01 = 0;
        game2_Gvozdi = 0;
        game2_OpenDoor = 0;
        game2_PosGrandPA = 0;
        game2_meatCoor = Vector3.Zero;

        infoboxText = "Test";
        // Assigned here as well as declared, so a reset also drops any identifiers set since the
        // start.
        ADapp = "ca-app-pub-3940256099942544~3347511713";
        ADbanner = "ca-app-pub-3940256099942544/6300978111";
        ADinter = "ca-app-pub-3940256099942544/1033173712";
        ADrewad = "ca-app-pub-3940256099942544/5224354917";
        AdmobNPA = 0;
        ADcounter = 0;
        ShowADinter = ShowADrewad = false;
        ADrewadShowed = 0;
        ShowADinterClosed = ShowADrewadClosed = PresentWaitADrewad = false;
        LoadScene = "";
        LoadSceneBool = false;
        bankaEnergyTime = 0f;
    }
}
