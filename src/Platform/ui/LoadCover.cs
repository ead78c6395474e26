namespace OldHouse.Platform;

/// <summary>
/// A panel over a scene load (the loading panel): its bar follows the host's load progress, the host carries
/// it over the swap into the new scene, and it goes once the new scene's first frame has been drawn, so the
/// player sees the bar reach its end and never a scene half set up.
/// </summary>
public sealed class LoadCover : Behaviour
{
    /// <summary>Path of the child whose width follows the load: a fill anchored to its frame's left edge.</summary>
    public string fill = "Bar/BarFill";

    RectTransform? fillRect;

    protected override void Awake()
    {
        fillRect = transform.Find(fill)?.gameObject.GetComponent<RectTransform>();
        if (fillRect == null) Log.Once(LogLevel.Warning, "load-cover-fill", $"loading panel '{gameObject.name}': no bar '{fill}'");
        var host = GameHost.Require;
        host.loadCover = this;
        // Shown just before the request, it must not start from the last load's full bar.
        Show(host.isLoading ? host.loadProgress : 0f);
    }

    protected override void OnDestroy()
    {
        var host = GameHost.Current;
        if (host != null && host.loadCover == this) host.loadCover = null;
    }

    internal void Show(float progress)
    {
        if (fillRect != null) fillRect.anchorMax = new System.Numerics.Vector2(Math.Clamp(progress, 0f, 1f), fillRect.anchorMax.Y);
    }
}
