namespace OldHouse.Platform;

/// <summary>
/// Names of objects a component looks up with <c>GameObject.Find</c>. The content tests check every scene
/// that holds the component: each name must be there once, active at load.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class FindsAttribute(params string[] names) : Attribute
{
    public string[] names { get; } = names;
    /// <summary>The component hides these objects when it starts (a reward shown later): inactive after load is right.</summary>
    public bool hides { get; set; }
}

/// <summary>Tags a component looks up with <c>FindGameObjectsWithTag</c>; each must be on an object of the scene.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class FindsTagAttribute(params string[] tags) : Attribute
{
    public string[] tags { get; } = tags;
}

/// <summary>
/// Method names a component passes to <c>Invoke</c> or <c>InvokeRepeating</c>. Checked when the component
/// registry is built: each must be a parameterless method of the class, so a typo fails at load, not in play.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class InvokesAttribute(params string[] methods) : Attribute
{
    public string[] methods { get; } = methods;
}

/// <summary>
/// The values content may give a number setting (each axis of a vector). Sizes that drive how many pieces a
/// builder makes get one, so a typo cannot ask for millions of them.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute(double min, double max = double.MaxValue) : Attribute
{
    public double min { get; } = min;
    public double max { get; } = max;

    internal bool Contains(double v) => v >= min && v <= max;

    internal string Describe() => max == double.MaxValue
        ? FormattableString.Invariant($"must be at least {min}")
        : FormattableString.Invariant($"must be {min} to {max}");
}

/// <summary>
/// A public property that shows what happens in play (a body's velocity, an agent's destination), not a setting:
/// content cannot set it, and a copy of a live object does not take it over.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>A text setting naming an operation "Component.Method" (a button's click); checked at load.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OperationAttribute : Attribute { }
