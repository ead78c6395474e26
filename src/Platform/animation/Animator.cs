namespace OldHouse.Platform;

/// <summary>
/// An animation controller: boolean parameters set by name and pulse parameters (triggers) that the
/// rig on the same object plays once. Names it does not have are ignored, as engines do.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The boolean parameters, all false at start. The rig shows the pose of the first true one.</summary>
    public string[] parameters = [];
    /// <summary>Pulse parameters ("use"): raised by SetTrigger until the rig plays them.</summary>
    public string[] triggers = [];
    /// <summary>Rate of the rig's cycles and blends.</summary>
    public float speed = 1f;

    bool[] values = [];
    bool[] raised = [];

    public void SetBool(string name, bool value)
    {
        int i = IndexOf(parameters, name);
        if (i >= 0) Values[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = IndexOf(parameters, name);
        return i >= 0 && Values[i];
    }

    /// <summary>
    /// Clears every boolean, then sets the named one: the game's way to ask for a state. A name the
    /// controller lacks only clears the others.
    /// </summary>
    public void SetOnly(string name)
    {
        var v = Values;
        for (int i = 0; i < v.Length; i++) v[i] = string.Equals(parameters[i], name, StringComparison.Ordinal);
    }

    public void SetTrigger(string name)
    {
        int i = IndexOf(triggers, name);
        if (i >= 0) Raised[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = IndexOf(triggers, name);
        if (i >= 0) Raised[i] = false;
    }

    public bool HasParameter(string name) => IndexOf(parameters, name) >= 0 || IndexOf(triggers, name) >= 0;

    /// <summary>Index of the first true boolean, or -1.</summary>
    public int activeParameter
    {
        get
        {
            var v = Values;
            for (int i = 0; i < v.Length; i++) if (v[i]) return i;
            return -1;
        }
    }

    internal static int IndexOf(string[] names, string name)
    {
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    internal bool GetBool(int index) => index >= 0 && index < Values.Length && Values[index];

    /// <summary>True once per raise: the rig takes the pulse.</summary>
    internal bool ConsumeTrigger(int index)
    {
        var r = Raised;
        if (index < 0 || index >= r.Length || !r[index]) return false;
        r[index] = false;
        return true;
    }

    // Content sets the name lists after construction; the value arrays follow them.
    bool[] Values => values.Length == parameters.Length ? values : values = new bool[parameters.Length];
    bool[] Raised => raised.Length == triggers.Length ? raised : raised = new bool[triggers.Length];
}
