using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The desktop cue for an on-screen button the desktop scheme hides ("SPACE  LEAVE THE WARDROBE" while hidden, "G  DROP
/// THE ITEM" while an item is held): the action's key as the keys page names it, so a rebound key shows its new
/// name. Shown while the button is there and the touch controls are not; with them, the button speaks for itself.
/// </summary>
public sealed class KeyCaption : Behaviour
{
    /// <summary>The binding whose key is shown ("leave", "drop").</summary>
    public string action = "";
    /// <summary>The on-screen button it stands for, found by name: it comes and goes with what the player does.</summary>
    public string button = "";

    Label? label;
    GameObject? target;
    string caption = "";
    int keysVersion = -1, textVersion = -1;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (label == null) return;
        // A destroyed object compares equal to null.
        if (target == null || !target.activeInHierarchy) target = GameObject.Find(button);
        bool show = target != null && !TouchControl.shown;
        if (show && (keysVersion != KeyBindings.version || textVersion != VariblesGlobalText.version))
        {
            keysVersion = KeyBindings.version;
            textVersion = VariblesGlobalText.version;
            caption = Compose(action);
        }
        label.text = show ? caption : "";
    }

    /// <summary>The action's key and name in the current language: a keyboard key first, else a mouse or pad button.</summary>
    internal static string Compose(string action)
    {
        var sources = (KeyBindings.KeysOf(action) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var key = sources.FirstOrDefault(s => !s.StartsWith("Mouse", StringComparison.Ordinal) && !s.StartsWith("Pad.", StringComparison.Ordinal))
                  ?? sources.FirstOrDefault(s => s.StartsWith("Mouse", StringComparison.Ordinal))
                  ?? sources.FirstOrDefault();
        var name = PanelSetup.Capitals(KeyRow.ActionName(action));
        return key == null ? name : PanelSetup.Capitals(VariblesGlobalText.KeyName(key)) + "  " + name;
    }
}
