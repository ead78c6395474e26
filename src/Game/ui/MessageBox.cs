using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The message box and the one way every panel and icon is hung under the canvas.</summary>
public static class MessageBox
{
    /// <summary>Shows the text in the message box unless one is already showing; a dropped text is not queued.</summary>
    public static void ShowInfobox(string text)
    {
        if (GameObject.Find("infobox") != null) return;
        VariblesGlobal.infoboxText = text;
        AddCanvasOverlay("UI/infobox", "infobox", "Canvas");
    }

    /// <summary>
    /// Creates an instance of a UI resource, names it and puts it under the named parent, keeping the
    /// layout stored in the resource. Returns the new object so the caller can set it up.
    /// </summary>
    public static GameObject AddCanvasOverlay(string resourcePath, string objectName, string parentName)
    {
        // Parented before it wakes, so its Awake already sits in the canvas.
        var parent = GameObject.Find(parentName);
        if (parent == null) Log.Once(LogLevel.Warning, "overlay-parent:" + parentName, $"overlay '{objectName}': no '{parentName}' in the scene");
        var go = parent != null ? EngineObject.Instantiate(resourcePath, parent.transform) : EngineObject.Instantiate(resourcePath);
        go.name = objectName;
        return go;
    }
}

/// <summary>
/// The message box itself: shows the text it was created with, then removes itself after five seconds of play. It
/// steps out of sight while the pause or settings panel is open, whose titles it would cross, and comes back after.
/// A scene whose title sits where messages show (the main menu) marks another place with an "InfoboxSpot".
/// </summary>
[Finds("PanelSetup", "InfoboxSpot")]
public sealed class infoboxText : Behaviour
{
    /// <summary>Seconds of game time until the box goes.</summary>
    public float TimeLeft = 5.0f;

    Image? back;
    Label? label;

    protected override void Awake()
    {
        back = GetComponent<Image>();
        if (GameObject.Find("InfoboxSpot")?.GetComponent<RectTransform>() is { } spot && GetComponent<RectTransform>() is { } rt)
        {
            rt.anchorMin = spot.anchorMin;
            rt.anchorMax = spot.anchorMax;
            rt.pivot = spot.pivot;
            rt.anchoredPosition = spot.anchoredPosition;
            rt.sizeDelta = spot.sizeDelta;
        }
        // The label is looked for inside the box first: it is the one this box owns.
        var go = transform.Find("infoboxText")?.gameObject ?? GameObject.Find("infoboxText");
        label = go?.GetComponent<Label>();
        if (label != null) label.text = VariblesGlobal.infoboxText ?? "";
    }

    protected override void Update()
    {
        bool show = !VariblesGlobal.PauseGame && GameObject.Find("PanelSetup") == null;
        if (back != null) back.enabled = show;
        if (label != null) label.enabled = show;
        TimeLeft -= Time.deltaTime;
        if (TimeLeft <= 0f) Destroy(gameObject);
    }
}
