using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// A sign: its 3D text shows the text its <see cref="Number"/> chooses, in the current language. It follows a
/// language switch too, since the console's lang switches without a scene load. Other numbers keep the scene's text.
/// </summary>
public sealed class Pictures : Behaviour
{
    public int Number;

    TextMesh? mesh;
    int shown = -1;

    protected override void Awake()
    {
        mesh = GetComponent<TextMesh>();
        Show();
    }

    protected override void Update()
    {
        if (shown != VariblesGlobalText.version) Show();
    }

    void Show()
    {
        shown = VariblesGlobalText.version;
        if (mesh == null) return;
        var text = Number switch
        {
            1 => VariblesGlobalText.NO_translate1,
            2 => VariblesGlobalText.NO_translate2,
            3 => VariblesGlobalText.Text19,
            4 => VariblesGlobalText.Text36,
            5 => VariblesGlobalText.Text47,
            6 => VariblesGlobalText.Text48,
            7 => VariblesGlobalText.Text52,
            _ => null,
        };
        if (text != null) mesh.text = text;
    }
}
