/*
 * Turns the words of a console command into reflection lookups and answers with a Result. Static
 * and Member resolve a name to a MemberRef, which SetMember writes and Expect compares, while Call
 * picks a method, converts its arguments and invokes it. Text comes in through Parse and values go
 * out through Show. Names that resolve to nothing are thrown as ConsoleError, which Execute turns
 * into a failed answer. The table of class names is filled on the first lookup that needs it and
 * kept from then on, so assemblies added to the host's options later are not seen.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace OldHouse.Platform;

// Reading, writing and calling members by name: the globals, the statics of the game's classes
// ("HumanPa.State2") and the members of components on scene objects.
public sealed partial class GameConsole
{
    /// <summary>
    /// FlattenHierarchy brings in public and protected statics inherited from base classes; a
    /// base's private statics are found only under the base's own name.
    /// </summary>
    const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    /// <summary>
    /// Reflection leaves out private fields of a base class here, so a component's private field is
    /// reachable only if its own runtime type declares it.
    /// </summary>
    const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>A field or property of an object (null target: a static).</summary>
    readonly record struct MemberRef(object? target, MemberInfo member)
    {
        /// <summary>
        /// The cast to PropertyInfo in these members holds because FindMember returns nothing but
        /// fields and properties.
        /// </summary>
        public Type type => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        public object? Get() => member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);
        /// <summary>
        /// Refuses readonly and const fields. A property counts as writable with any setter, a
        /// private one included, since SetMethod also reports non-public accessors.
        /// </summary>
        public bool writable => member is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)member).SetMethod != null;
        public void Set(object? v)
        {
            if (member is FieldInfo f) f.SetValue(target, v); else ((PropertyInfo)member).SetValue(target, v);
        }
    }

    /// <summary>
    /// Short name to class. A key with a null value marks a name shared by several classes; it has
    /// to stay in the table, or a third class of that name would be taken as the only one.
    /// </summary>
    Dictionary<string, Type?>? classes;

    /// <summary>A class of the game or the engine by its short name; null when unknown or ambiguous.</summary>
    Type? Class(string name)
    {
        if (classes == null)
        {
            classes = new Dictionary<string, Type?>(StringComparer.Ordinal);
            var assemblies = new List<Assembly> { typeof(GameHost).Assembly };
            foreach (var asm in host.options.ComponentAssemblies) if (!assemblies.Contains(asm)) assemblies.Add(asm);
            if (host.options.Globals is { } g && !assemblies.Contains(g.Assembly)) assemblies.Add(g.Assembly);
            foreach (var asm in assemblies)
            {
                Type?[] types;
                // An assembly with a missing dependency still yields the types that did load. The
                // failed ones are null entries in ex.Types, hence the null test in the loop below.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException ex) { types = ex.Types; }
                foreach (var t in types)
                {
                    // Structs, enums and interfaces are left out, as are open generics, which have
                    // no usable statics until their type arguments are given, and names with '<',
                    // which C# source cannot declare.
                    if (t == null || !t.IsClass || t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                    // Two classes of one short name: neither is meant; say so rather than guess.
                    classes[t.Name] = classes.TryGetValue(t.Name, out var had) && had != t ? null : t;
                }
            }
        }
        return classes.TryGetValue(name, out var type) ? type : null;
    }

    /// <summary>
    /// Tries a field first, then a property that has a getter and takes no index, so Get can be
    /// called on whatever is returned without arguments. The name is case-sensitive.
    /// </summary>
    static MemberInfo? FindMember(Type t, string name, BindingFlags flags)
    {
        if (t.GetField(name, flags) is { } f) return f;
        var p = t.GetProperty(name, flags);
        return p is { GetMethod: not null } && p.GetIndexParameters().Length == 0 ? p : null;
    }

    /// <summary>"Field" of the globals class, or "Class.field" of any class of the game.</summary>
    MemberRef Static(string name)
    {
        // Splits at the last dot: "HumanPa.State2" gives class "HumanPa" and member "State2".
        // Nested classes are listed by their own short name, so the outer class is not written in
        // front.
        int dot = name.LastIndexOf('.');
        Type type;
        string member;
        if (dot < 0)
        {
            type = host.options.Globals ?? throw new ConsoleError("no globals class is set");
            member = name;
        }
        else
        {
            var cls = name[..dot];
            member = name[(dot + 1)..];
            type = Class(cls) ?? throw new ConsoleError($"no class '{cls}'");
        }
        var m = FindMember(type, member, StaticMembers) ?? throw new ConsoleError($"no field '{name}'");
        return new MemberRef(null, m);
    }

    /// <summary>"Component.member" on an object: the first component of that type (or a type derived from it).</summary>
    MemberRef Member(GameObject go, string spec)
    {
        int dot = spec.LastIndexOf('.');
        if (dot <= 0 || dot == spec.Length - 1) throw new ConsoleError($"'{spec}' is not Component.member");
        var typeName = spec[..dot];
        // The object's transform and the object itself are read like its components.
        object c = typeName switch { "Transform" => go.transform, "GameObject" => go, _ => ComponentOn(go, typeName) };
        var name = spec[(dot + 1)..];
        var m = FindMember(c.GetType(), name, InstanceMembers) ?? throw new ConsoleError($"{c.GetType().Name} has no member '{name}'");
        // The reference holds this very component. A waitfield resolves it once and polls it every
        // frame, so it keeps reading the same instance rather than searching the object again.
        return new MemberRef(c, m);
    }

    /// <summary>
    /// The registry is asked before the class table, so a registered name wins over a class of the
    /// same short name, and also works where that short name is ambiguous.
    /// </summary>
    Type ComponentType(string name)
    {
        var t = host.registry.TryGet(name, out var r) ? r : Class(name);
        if (t == null || !typeof(Component).IsAssignableFrom(t)) throw new ConsoleError($"no component type '{name}'");
        return t;
    }

    Component ComponentOn(GameObject go, string typeName)
    {
        var t = ComponentType(typeName);
        return go.GetComponent(t) ?? throw new ConsoleError($"'{go.name}' has no {typeName}");
    }

    Result SetMember(MemberRef m, string name, string text)
    {
        // Checked before parsing, so a read-only member is reported as such whatever the value
        // looks like.
        if (!m.writable) return Err($"'{name}' cannot be set");
        var value = Parse(text, m.type);
        m.Set(value);
        // Reads the member back instead of echoing the input, so the answer shows what a property
        // setter really kept, for instance after clamping.
        return Ok($"{name} = {Show(m.Get())}");
    }

    /// <summary>Compares a member with the value in a[from..], with an optional tolerance after a number or a vector.</summary>
    Result Expect(MemberRef m, string label, string[] a, int from)
    {
        var cur = m.Get();
        int parts = Parts(m.type);
        string want;
        // Negative means no tolerance was given, and Same then uses its own default. An explicit 0
        // is a real tolerance and demands equal numbers.
        float tol = -1;
        if (parts > 0)
        {
            // The type decides how many words are the value; one more is the tolerance.
            // "expectfield OBJ Transform.position 1 2 3 0.5" has 7 words with from = 3 and parts =
            // 3, so 7 = 3 + 3 + 1 and tol is 0.5.
            if (a.Length < from + parts) throw new ConsoleError($"'{label}' needs {parts} number(s)");
            want = string.Join(' ', a, from, parts);
            if (a.Length == from + parts + 1) tol = F(a[^1]) is var t and >= 0 ? t : throw new ConsoleError("a tolerance is not negative");
            else if (a.Length > from + parts + 1) throw new ConsoleError($"too many values for '{label}'");
        }
        else want = Rest(a, from);
        var shown = Show(cur);
        // A text is compared raw, because Rest has already turned \n in the wanted text into line
        // breaks while shown has them escaped. Other kinds are compared in the form Show writes.
        bool same = cur is string text ? text == want : Same(shown, want, tol);
        return same ? Ok($"{label} = {shown}") : Err($"expected {label} = {(want.Length == 0 ? EmptyText : Escape(want))}, got {(shown.Length == 0 ? EmptyText : shown)}");
    }

    /// <summary>How many numbers a value of this type is written with; 0 for texts and other kinds.</summary>
    static int Parts(Type t) =>
        t == typeof(Vector3) ? 3 : t == typeof(Vector2) ? 2 :
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(bool) || t.IsEnum ? 1 : 0;

    /// <summary>
    /// Compares word by word: numbers within a tolerance, True and False in any case. Other words,
    /// such as enum names, match only when the whole texts are identical.
    /// </summary>
    static bool Same(string cur, string want, float tol)
    {
        if (cur == want) return true;
        var c = cur.Split(' ');
        var w = want.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (c.Length != w.Length) return false;
        for (int i = 0; i < c.Length; i++)
        {
            if (double.TryParse(c[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) &&
                double.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            {
                // The default grows with the wanted value: 1e-4 up to a magnitude of 1, and 0.05
                // for a wanted 500.
                double allowed = tol >= 0 ? tol : 1e-4 * Math.Max(1, Math.Abs(y));
                // Written as a negated <= so that a NaN difference fails; with a plain > it would
                // pass.
                if (!(Math.Abs(x - y) <= allowed)) return false;
            }
            else if (!(c[i] is "True" or "False" && string.Equals(c[i], w[i], StringComparison.OrdinalIgnoreCase))) return false;
        }
        return true;
    }

    /// <summary>A value of the type from its text; every failure is a clear ConsoleError.</summary>
    static object? Parse(string text, Type t)
    {
        var p = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (t == typeof(string)) return text;
        if (t == typeof(int)) return Whole(text, int.MinValue, int.MaxValue);
        if (t == typeof(float)) return F(text);
        if (t == typeof(double)) return (double)F(text);
        if (t == typeof(bool))
            return text switch { "true" or "True" or "1" => true, "false" or "False" or "0" => false, _ => throw new ConsoleError($"'{Bound(text)}' is not true or false") };
        if (t == typeof(Vector3))
            return p.Length == 3 ? new Vector3(F(p[0]), F(p[1]), F(p[2])) : throw new ConsoleError("expected x y z");
        if (t == typeof(Vector2))
            return p.Length == 2 ? new Vector2(F(p[0]), F(p[1])) : throw new ConsoleError("expected x y");
        // Enum.TryParse also accepts digits and undefined combinations, so IsDefined and the int
        // test leave only declared names, in any letter case.
        if (t.IsEnum)
            return Enum.TryParse(t, text, true, out var e) && Enum.IsDefined(t, e!) && !int.TryParse(text, out _) ? e
                : throw new ConsoleError($"'{Bound(text)}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        // Types without a branch above, such as component references, can be read but neither set
        // nor passed to Call.
        throw new ConsoleError($"cannot write a {t.Name}");
    }

    /// <summary>
    /// Numbers use the invariant culture and vectors are separated by spaces, the same form Parse
    /// reads, so a shown vector can be typed back into set.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        string s => Escape(s),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector3 p => FormattableString.Invariant($"{p.X} {p.Y} {p.Z}"),
        Vector2 p => FormattableString.Invariant($"{p.X} {p.Y}"),
        GameObject g => g == null ? "null" : g.name,
        Component c => c == null ? "null" : $"{c.GetType().Name} on {c.gameObject.name}",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>call [OBJ] Type.Method [args]: a static method, or a component's (the first active one without OBJ).</summary>
    Result Call(string[] a)
    {
        // With OBJ the method is the second word; an object's name never parses as Type.Method of a known type.
        bool withObject = a.Length >= 3 && !LooksLikeMethod(a[1]);
        var spec = withObject ? a[2] : a[1];
        int first = withObject ? 3 : 2;
        int dot = spec.LastIndexOf('.');
        if (dot <= 0 || dot == spec.Length - 1) throw new ConsoleError($"'{spec}' is not Type.Method");
        var typeName = spec[..dot];
        var name = spec[(dot + 1)..];
        var type = host.registry.TryGet(typeName, out var r) ? r : Class(typeName) ?? throw new ConsoleError($"no class '{typeName}'");
        // Each word is one argument, so a vector or a text with spaces must be quoted: "1 2 3"
        // arrives as a single word and Parse splits it.
        var args = a.Skip(first).Select(s => s == EmptyText ? "" : s.Replace("\\n", "\n")).ToArray();

        // Overloads are narrowed by argument count alone, so optional parameters must be written
        // out too.
        var methods = type.GetMethods(StaticMembers | InstanceMembers)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == args.Length).ToArray();
        if (methods.Length == 0) throw new ConsoleError($"{typeName} has no method '{name}' taking {args.Length} argument(s)");

        string? why = null;
        // The first overload whose arguments all parse is run: "abc" skips an int version and
        // reaches a string one. If several would parse, reflection's order decides, and that order
        // is not guaranteed.
        foreach (var m in methods)
        {
            object?[] values;
            try { values = m.GetParameters().Select((p, i) => Parse(args[i], p.ParameterType)).ToArray(); }
            catch (ConsoleError ex) { why = ex.Message; continue; }
            object? target = null;
            if (!m.IsStatic)
            {
                if (!typeof(Component).IsAssignableFrom(type)) throw new ConsoleError($"{typeName}.{name} needs an instance");
                target = withObject ? ComponentOn(FindAny(a[1]), typeName) : FirstActive(type) ?? throw new ConsoleError($"no active {typeName} in the scene");
            }
            else if (withObject) throw new ConsoleError($"{typeName}.{name} is static: call it without an object");
            object? result;
            // Invoke wraps whatever the method throws, so the inner exception is the one reported.
            // No other overload is tried after this point, because the method has already run and
            // may have changed something.
            try { result = m.Invoke(target, values); }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                return Err($"{typeName}.{name} threw {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
            }
            return Ok(m.ReturnType == typeof(void) ? $"called {typeName}.{name}" : Show(result));
        }
        // Reached only when every candidate failed to parse, so why holds the message of the last
        // one tried.
        throw new ConsoleError($"{typeName}.{name}: {why}");
    }

    /// <summary>
    /// True when the part before the last dot names a known type. An object called "lamp.001" is
    /// still taken as an object as long as there is no type "lamp".
    /// </summary>
    bool LooksLikeMethod(string s)
    {
        int dot = s.LastIndexOf('.');
        if (dot <= 0) return false;
        var t = s[..dot];
        return host.registry.TryGet(t, out _) || Class(t) != null;
    }

    /// <summary>
    /// Goes through the host's objects in list order. Components that are not Behaviours have no
    /// enabled flag and count whenever their object is active.
    /// </summary>
    Component? FirstActive(Type type)
    {
        var all = host.objects;
        for (int i = 0; i < all.Count; i++)
        {
            var g = all[i];
            if (!g.activeInHierarchy) continue;
            var c = g.GetComponent(type);
            if (c != null && (c is not Behaviour b || b.enabled)) return c;
        }
        return null;
    }
}
