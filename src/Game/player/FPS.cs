using System.Globalization;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Diagnostic: lifts the frame-rate cap and shows the lowest and highest rate of each two-second window.</summary>
public sealed class FPS : Behaviour
{
    public Rect fpsRect;
    public float MinFPS, MaxFPS;
    public GUIStyle guiStyle = new();
    public float timeLeft = 2.0f;

    // The label is rebuilt only when a number changes, so a frame allocates nothing.
    string label = "";
    float shownMin = float.NaN, shownMax = float.NaN;

    protected override void Start()
    {
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 900;
        fpsRect = new Rect(10.0f, 10.0f, 400.0f, 100.0f);
    }

    protected override void OnGUI()
    {
        float dt = Time.deltaTime;
        timeLeft -= dt;
        if (timeLeft < 0.0f)
        {
            timeLeft = 2.0f;
            MinFPS = 9999.0f;
            MaxFPS = 0.0f;
        }
        guiStyle.fontSize = 30;
        guiStyle.textColor = new Color(1.0f, 1.0f, 1.0f, 1.0f);
        // A paused frame (no time passed) has no rate; counting it would show infinity.
        if (dt > 0f)
        {
            // A float frame time is only good to about seven digits: snap the rate to 1e-4 first so a
            // frame of 1/60.5 s counts as the half it stands for, then round halves to even.
            float f = (float)Math.Round(Math.Round(1.0 / dt, 4), MidpointRounding.ToEven);
            if (MinFPS > f) MinFPS = f;
            if (MaxFPS < f) MaxFPS = f;
        }
        GUI.Label(fpsRect, Text(), guiStyle);
    }

    /// <summary>"FPS Min:" followed by the minimum, " Max:" and the maximum.</summary>
    public string Text()
    {
        if (shownMin != MinFPS || shownMax != MaxFPS)
        {
            shownMin = MinFPS;
            shownMax = MaxFPS;
            label = "FPS Min:" + MinFPS.ToString(CultureInfo.InvariantCulture) + " Max:" + MaxFPS.ToString(CultureInfo.InvariantCulture);
        }
        return label;
    }
}
