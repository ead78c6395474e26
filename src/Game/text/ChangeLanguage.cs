using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The buttons of the main menu's language panel: the pick is kept in the player's settings.</summary>
public sealed class ChangeLanguage : Behaviour
{
    public void aEnglish() => Pick("English");
    public void aRussian() => Pick("Russian");
    public void aGerman() => Pick("German");
    public void aTurkish() => Pick("Turkish");
    public void aSpanish() => Pick("Spanish");
    public void aJapanese() => Pick("Japanese");

    /// <summary>Back to the main menu, whose text table fills again in the picked language.</summary>
    public void BackButon() => SceneManager.LoadScene("main");

    void Pick(string language)
    {
        VariblesGlobal.SelectLanguage = language;
        GameSettings.language = language;
        GameSettings.Save();
        BackButon();
    }
}
