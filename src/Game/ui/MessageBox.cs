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

/// <summary>The message box itself: shows the text it was created with, then removes itself after five seconds.</summary>
public sealed class infoboxText : Behaviour
{
    /// <summary>Seconds of game time until the box goes.</summary>
    public float TimeLeft = 5.0f;

    protected override void Awake()
    {
        // The label is looked for inside the box first: it is the one this box owns.
        var label = transform.Find("infoboxText")?.gameObject ?? GameObject.Find("infoboxText");
        var l = label?.GetComponent<Label>();
        if (l != null) l.text = VariblesGlobal.infoboxText ?? "";
    }

    protected override void Update()
    {
        TimeLeft -= Time.deltaTime;
        if (TimeLeft <= 0f) Destroy(gameObject);
    }
}
