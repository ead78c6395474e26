using System.Reflection;

namespace OldHouse.Platform;

/// <summary>Component classes by name, found once by reflection over the engine and game assemblies.</summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    public ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var asm in assemblies.Prepend(typeof(Component).Assembly))
        {
            if (!seen.Add(asm)) continue;
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (types.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException($"two component classes are named {t.Name}: {other.FullName} and {t.FullName}");
                types[t.Name] = t;
            }
        }
    }

    public bool TryGet(string name, out Type type) => types.TryGetValue(name, out type!);
    public IEnumerable<Type> all => types.Values;
}

/// <summary>A content mistake: the file, the object's path and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public string file { get; }
    public string objectPath { get; }

    public ContentException(string file, string objectPath, string message)
        : base($"{file}: {(objectPath.Length > 0 ? objectPath + ": " : "")}{message}")
    {
        this.file = file;
        this.objectPath = objectPath;
    }
}

/// <summary>
/// A component that builds child objects from its settings when content loads
/// (rooms, walls with openings, stairs), so scene files stay short.
/// </summary>
public interface IContentBuilder
{
    void Build();
}
