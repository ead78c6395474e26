namespace OldHouse.Platform;

/// <summary>
/// Names of objects a component looks up with <c>GameObject.Find</c>. The content tests check every scene
/// that holds the component: each name must be there once, active at load.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class FindsAttribute(params string[] names) : Attribute
{
    public string[] names { get; } = names;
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
