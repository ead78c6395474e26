using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The black over the view at the end of a catch: it closes in over the player's last moments on the floor
/// (as the enemies' <see cref="Enemy.CatchDarkness"/> says) and lifts as he comes to on the bed.
/// </summary>
public sealed class CatchFade : Behaviour
{
    public const float WakeSeconds = 1.2f;

    Image? image;
    float shown;

    public float alpha => shown;

    protected override void Start()
    {
        image = GetComponent<Image>();
        Apply();
    }

    protected override void Update()
    {
        float want = Enemy.CatchDarkness;
        shown = want >= shown ? want : MathF.Max(want, shown - Time.deltaTime / WakeSeconds);
        Apply();
    }

    void Apply()
    {
        if (image == null) return;
        image.color = new Color(0, 0, 0, shown);
        image.enabled = shown > 0;
    }
}
