using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// Binds the label or 3D text of its object to a text key: it shows the key's text in the current language and
/// takes it again whenever the table is refilled (a language switch without a scene load).
/// </summary>
public sealed class TextKey : Behaviour
{
    public string key = "";
    /// <summary>Shows the text in capitals, by the language's rules: a button's label beside buttons in capitals.</summary>
    public bool capitals;

    Label? label;
    TextMesh? mesh;
    int index = -1;
    int shown = -1;

    protected override void Awake()
    {
        index = VariblesGlobalText.IndexOf(key);
        if (index < 0) Log.Once(LogLevel.Warning, "textkey:" + name + key, $"'{name}': TextKey '{key}' is not a text key");
        label = GetComponent<Label>();
        mesh = GetComponent<TextMesh>();
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        if (shown != VariblesGlobalText.version) Show();
    }

    void Show()
    {
        shown = VariblesGlobalText.version;
        if (index < 0) return;
        var text = VariblesGlobalText.Get(index);
        if (capitals) text = PanelSetup.Capitals(text);
        if (label != null) label.text = text;
        if (mesh != null) mesh.text = text;
    }
}
