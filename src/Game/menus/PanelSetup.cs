using System.Globalization;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The settings icon or button: each press opens one more settings panel.</summary>
public sealed class IcoSetup : Behaviour
{
    public void ShowSetup()
    {
        MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas");
        // In play the mouse looks around: free it so it can reach the panel's buttons.
        GameObject.Find("FPSController")?.GetComponent<FirstPersonController>()?.m_MouseLook?.SetCursorLock(false);
        Input.RequestCursorLock(false);
    }
}

/// <summary>The settings panel: the look sensitivity in steps of 0.05, saved at every step.</summary>
public sealed class PanelSetup : Behaviour
{
    Label? SensText;
    string sceneName = "";

    protected override void Start()
    {
        sceneName = SceneManager.GetActiveScene().name;
        SensText = transform.Find("TextSensitivity")?.gameObject.GetComponent<Label>();
        Show();
        SetLabel("TextTitleSens", VariblesGlobalText.Text24);
        SetLabel("MainMenuText", VariblesGlobalText.Text31);
        SetLabel("TextClose", VariblesGlobalText.Text32);
    }

    void SetLabel(string child, string text)
    {
        var l = transform.Find(child)?.gameObject.GetComponent<Label>();
        if (l != null) l.text = text;
    }

    public void SensPlus() => Set(Step(VariblesGlobal.Sensitivity, +1));
    public void SensMinus() => Set(Step(VariblesGlobal.Sensitivity, -1));

    /// <summary>
    /// One step up or down. Above 2.0 the next step is 3.0, and the floor is 0.05; the result is rounded to two
    /// decimals, half to even. Float sums, as the value is kept: 1.95 + 0.05 is 2.0 and stays 2.0.
    /// </summary>
    public static float Step(float value, int direction)
    {
        float v = value + 0.05f * direction;
        if (direction > 0 && v > 2.0f) v = 3.0f;
        if (direction < 0 && v <= 0f) v = 0.05f;
        return (float)Math.Round((decimal)v, 2, MidpointRounding.ToEven);
    }

    void Set(float value)
    {
        VariblesGlobal.Sensitivity = value;
        Show();
        SaveLoadG.SaveData();
    }

    void Show()
    {
        if (SensText != null) SensText.text = VariblesGlobal.Sensitivity.ToString(CultureInfo.InvariantCulture);
    }

    public void CloseSetup() => Destroy(GameObject.Find("PanelSetup"));

    public void ButtonMainMenu()
    {
        if (sceneName == "main") { CloseSetup(); return; }
        Menu.ShowLoading();
        SceneManager.LoadScene("main");
    }
}
