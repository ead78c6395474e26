using System.Reflection;

namespace OldHouse.Platform;

/// <summary>
/// Component classes by name, found once by reflection, with each class's binding plan. Assemblies rank by what
/// they build on: the engine first, then the game, then whatever builds on the game (tests), so a test component
/// never takes the name of an engine or game one. Two classes of one name in one assembly are a mistake.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    readonly Dictionary<Type, BindingPlan> plans = new();

    public ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in Ranked(assemblies.Prepend(typeof(Component).Assembly)))
        {
            var mine = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (mine.TryGetValue(t.Name, out var other))
                    throw new InvalidOperationException($"two component classes are named {t.Name}: {other.FullName} and {t.FullName}");
                mine[t.Name] = t;
                plans[t] = BindingPlan.For(t);
                types.TryAdd(t.Name, t); // an earlier rank keeps its name
            }
        }
    }

    /// <summary>Distinct assemblies, each after the listed ones it references (engine, game, tests).</summary>
    static List<Assembly> Ranked(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.Distinct().ToList();
        var names = list.ToDictionary(a => a.GetName().Name ?? "", a => a);
        var depth = new Dictionary<Assembly, int>();
        int Depth(Assembly a)
        {
            if (depth.TryGetValue(a, out var d)) return d;
            depth[a] = 0; // a reference loop cannot happen between assemblies; this just ends the walk
            d = 0;
            foreach (var r in a.GetReferencedAssemblies())
                if (r.Name != null && names.TryGetValue(r.Name, out var dep) && dep != a) d = Math.Max(d, Depth(dep) + 1);
            return depth[a] = d;
        }
        // OrderBy is stable: assemblies of one rank stay in the order given.
        return list.OrderBy(Depth).ToList();
    }

    public bool TryGet(string name, out Type type) => types.TryGetValue(name, out type!);
    public IEnumerable<Type> all => types.Values;
    /// <summary>Every component class of every assembly, including those whose name an earlier rank holds.</summary>
    public IEnumerable<Type> allClasses => plans.Keys;

    internal BindingPlan Plan(Type t) => plans.TryGetValue(t, out var p) ? p : BindingPlan.For(t);
    internal Component Create(Type t) => (Component)Activator.CreateInstance(t)!;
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
