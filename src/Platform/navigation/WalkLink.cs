namespace OldHouse.Platform;

/// <summary>
/// A way between two floors that is not walked but used: a ladder climbed, a hatch dropped through. The
/// console's walking bot takes it as a player would: it walks to this object's spot, taps <see cref="Tap"/>
/// (unless that is an open <see cref="IPassage"/>), and walks on along the object's forward until it stands on
/// the floor of <see cref="To"/>. Enemies never use links.
/// </summary>
public sealed class WalkLink : Behaviour
{
    /// <summary>The object where the way comes out; its floor is the one the link leads to.</summary>
    public string To = "";
    /// <summary>The object a player taps to use the way ("" when walking in is enough).</summary>
    public string Tap = "";
    /// <summary>Seconds the way may take before the bot gives up on it.</summary>
    [ContentRange(1, 60)] public float Seconds = 12f;
}

/// <summary>Something that can stand open or shut in the way (a hatch): a link taps it only while it is shut.</summary>
public interface IPassage
{
    bool isOpen { get; }
}
