using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The main menu's camera on the dim view of the house: it drifts slowly about where the scene put it, as if
/// someone stood in the yard breathing, and keeps looking at one spot of the house. The menu's first frame is
/// its buttons alone, so they show as soon as the window does; the view comes in on the next frame (its first
/// drawing merges and bakes it, a fifth of a second) and fades up out of black.
/// </summary>
[Finds("MenuLookAt", "BackdropFade")]
public sealed class MenuCameraDrift : Behaviour
{
    /// <summary>How far the camera wanders from its place along x, y and z (metres, each way).</summary>
    public Vector3 sway = new(0.6f, 0.12f, 0.3f);
    /// <summary>Seconds of one swing along x, y and z; unequal, so the path does not repeat soon.</summary>
    public Vector3 period = new(23f, 7f, 31f);
    /// <summary>How far the spot looked at wanders (metres, each way): a slow turn of the head.</summary>
    public float lookSway = 0.5f;

    /// <summary>Seconds the view takes to fade up once it is drawn.</summary>
    public float fadeSeconds = 0.8f;

    Vector3 home, lookHome;
    float t;
    Camera? view;
    Image? fade;
    int updates;
    float shownAt = -1f;

    protected override void Start()
    {
        view = GetComponent<Camera>();
        if (view != null) view.enabled = false;
        fade = GameObject.Find("BackdropFade")?.GetComponent<Image>();
        home = transform.position;
        var target = GameObject.Find("MenuLookAt");
        lookHome = target != null ? target.transform.position : home + transform.forward * 10f;
        Place();
    }

    protected override void Update()
    {
        // Real time: the menu's clock is never paused, but a panel may still set the time scale.
        t += Time.unscaledDeltaTime;
        Place();
        if (++updates == 2 && view != null) { view.enabled = true; shownAt = t; }
        if (fade != null && shownAt >= 0f)
        {
            float k = fadeSeconds > 0f ? Math.Clamp((t - shownAt) / fadeSeconds, 0f, 1f) : 1f;
            fade.color.a = 1f - k;
            if (k >= 1f) { fade.gameObject.SetActive(false); fade = null; }
        }
    }

    void Place()
    {
        var s = new Vector3(Swing(period.X), Swing(period.Y), Swing(period.Z));
        transform.position = home + s * sway;
        // The gaze trails the body by a quarter swing, which reads as looking round rather than sliding.
        transform.LookAt(lookHome + new Vector3(Swing(period.X, 0.25f), Swing(period.Y, 0.25f), 0f) * lookSway);
    }

    float Swing(float seconds, float phase = 0f) =>
        seconds <= 0f ? 0f : MathF.Sin((t / seconds + phase) * 2f * MathF.PI);
}
