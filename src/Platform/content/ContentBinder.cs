/*
 * Turns JSON settings into values for the fields and properties of components and settings
 * records. BindingPlan reflects over a type once, caches the result and holds a SettingPlan for
 * each member content may set; ContentBinder matches a JSON object against that plan and yields
 * pairs of setting and BoundValue. To fill an instance, call Make on each value and pass the
 * result to its setting's Set, as RecordValue does; JSON is thus converted once, while lists and
 * records are built anew per instance. References stand apart: they carry names, and their Make
 * throws. A mistake in content travels as a ValueError that gains a setting's name at each level
 * of nesting.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace OldHouse.Platform;

/// <summary>How content can give a value to one setting.</summary>
internal enum SettingKind { Value, Values, Reference, References, Record, Records, Unsupported }

/// <summary>One public field or settable property of a component or settings record, as content sees it.</summary>
internal sealed class SettingPlan
{
    public readonly string name;
    public readonly Type type;
    /// <summary>
    /// Chosen once in the constructor; ContentBinder.Bind switches on it to pick the conversion, so
    /// a new kind needs a case there, or it falls into the default branch meant for Records.
    /// </summary>
    public readonly SettingKind kind;
    /// <summary>Element type of a list or array setting; the type itself otherwise.</summary>
    public readonly Type element;
    public readonly ContentRangeAttribute? range;
    public readonly bool operation;
    /// <summary>
    /// Exactly one of field and property is set, according to the member the plan was made from.
    /// </summary>
    readonly FieldInfo? field;
    readonly PropertyInfo? property;
    /// <summary>
    /// Null for a field, and for a property whose kind is Unsupported.
    /// </summary>
    readonly Action<object, object?>? propertySetter;
    /// <summary>Turns a filled array of the element type into the setting's collection (a copy per instance).</summary>
    readonly Func<Array, object>? makeList;

    public SettingPlan(MemberInfo member, Type type)
    {
        name = member.Name;
        this.type = type;
        field = member as FieldInfo;
        property = member as PropertyInfo;
        range = member.GetCustomAttribute<ContentRangeAttribute>();
        // The attribute counts on text settings alone, which is what lets Bind cast the converted
        // value to string before checking it.
        operation = member.GetCustomAttribute<OperationAttribute>() != null && type == typeof(string);
        bool isList = ContentBinder.IsList(type);
        // Both int[] and List<int> give int here; a plain int gives itself.
        element = type.IsArray ? type.GetElementType()! : isList ? type.GetGenericArguments()[0] : type;
        // These types go first because a value of them cannot be boxed, or has no closed type to
        // build. Arrays of several dimensions are refused since a JSON list fills one dimension.
        if (type.IsByRefLike || type.IsPointer || type.ContainsGenericParameters || type.IsArray && type.GetArrayRank() != 1) kind = SettingKind.Unsupported;
        else if (type.IsArray || isList)
        {
            kind = ContentBinder.IsReference(element) ? SettingKind.References
                : ContentBinder.IsSimple(element) ? SettingKind.Values
                : ContentBinder.IsRecord(element) ? SettingKind.Records
                : SettingKind.Unsupported;
            // Reflection closes ToList over the element type once, here, so making a list for an
            // instance later costs a delegate call and the copy. An array setting leaves makeList
            // null and takes the filled array itself.
            if (isList && kind != SettingKind.Unsupported)
                makeList = (Func<Array, object>)typeof(SettingPlan).GetMethod(nameof(ToList), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(element).CreateDelegate(typeof(Func<Array, object>));
        }
        else kind = ContentBinder.IsReference(type) ? SettingKind.Reference
            : ContentBinder.IsSimple(type) ? SettingKind.Value
            : ContentBinder.IsRecord(type) ? SettingKind.Record
            : SettingKind.Unsupported;
        // The setter is bound to the declaring type, which for an inherited property is a base of
        // the type being planned. GetSetMethod returns a public setter here because BindingPlan
        // skips properties without one.
        if (property != null && kind != SettingKind.Unsupported)
            propertySetter = (Action<object, object?>)typeof(SettingPlan).GetMethod(nameof(PropertySetter), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(property.DeclaringType!, type).Invoke(null, [property.GetSetMethod()!])!;
    }

    /// <summary>
    /// The cast needs an array created with exactly this element type, as
    /// Array.CreateInstance(element, ...) gives; an object[] would throw.
    /// </summary>
    static List<T> ToList<T>(Array a) => new((T[])a);

    // A typed delegate: setting a property through reflection would allocate an argument array each time.
    static Action<object, object?> PropertySetter<TTarget, TValue>(MethodInfo setter)
    {
        var set = (Action<TTarget, TValue>)setter.CreateDelegate(typeof(Action<TTarget, TValue>));
        return (target, value) => set((TTarget)target, (TValue)value!);
    }

    /// <summary>
    /// The value must already have the setting's type. The typed property setter casts without
    /// converting, so a boxed int given to a float property throws.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else if (propertySetter != null) propertySetter(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>
    /// A property read this way must have a getter; the plan asks only for a public setter.
    /// </summary>
    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>A list or array of the setting's type holding these items.</summary>
    public object MakeCollection(Array items) => makeList != null ? makeList(items) : items;
}

/// <summary>
/// The settings of one component or record type, found once by reflection: which public members content
/// may set, how each is converted, and which it refuses.
/// </summary>
internal sealed class BindingPlan
{
    public readonly Type type;
    /// <summary>
    /// Keyed by exact member name, so content must match its case. The array in ordered holds the
    /// same plans, fields before properties.
    /// </summary>
    public readonly Dictionary<string, SettingPlan> settings = new(StringComparer.Ordinal);
    public readonly SettingPlan[] ordered;
    /// <summary>A mistake in the class's own declarations ([Invokes] of a method it lacks); content using it fails.</summary>
    public readonly string? declarationError;

    /// <summary>
    /// Shared by the whole process and touched just under its own lock in For.
    /// </summary>
    static readonly Dictionary<Type, BindingPlan> plans = new();

    /// <summary>
    /// The lock is held while a plan is built, so two threads cannot build the same one twice.
    /// Building a plan does not plan the record types it mentions; BindRecord asks for those when
    /// content uses them, so a record class that contains itself does not recurse here.
    /// </summary>
    public static BindingPlan For(Type t)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var p)) return p;
            p = new BindingPlan(t);
            plans[t] = p;
            return p;
        }
    }

    BindingPlan(Type t)
    {
        type = t;
        var list = new List<SettingPlan>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Readonly fields are not settings. The first member met under a name keeps it, which
            // also makes a field win over a property of the same name, as fields are read first.
            if (f.IsInitOnly || settings.ContainsKey(f.Name)) continue;
            var s = new SettingPlan(f, f.FieldType);
            settings[f.Name] = s;
            list.Add(s);
        }
        foreach (var pr in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Leaves out properties with no public setter and indexers, which need an argument
            // that content has no way to give.
            if (!pr.CanWrite || pr.GetSetMethod() == null || pr.GetIndexParameters().Length > 0 || settings.ContainsKey(pr.Name)) continue;
            if (pr.GetCustomAttribute<RuntimeStateAttribute>() != null) continue;
            var s = new SettingPlan(pr, pr.PropertyType);
            settings[pr.Name] = s;
            list.Add(s);
        }
        ordered = list.ToArray();
        foreach (var inv in t.GetCustomAttributes<InvokesAttribute>(true))
            foreach (var m in inv.methods)
                if (!ContentBinder.HasParameterlessMethod(t, m))
                {
                    // The mistake is stored, not thrown, so the plan itself can still be built and
                    // cached. The break ends the names of one attribute; a later [Invokes] with a
                    // mistake replaces the message.
                    declarationError = $"[Invokes] names '{m}', which is not a parameterless method of {t.Name}";
                    break;
                }
    }
}

/// <summary>A setting's value as the loader converted it, ready to be given to each new instance.</summary>
internal abstract class BoundValue
{
    /// <summary>The value for one instance: shared when it cannot be changed, a fresh copy when it can.</summary>
    public abstract object? Make();
}

/// <summary>A value nothing can change (numbers, texts, vectors, colours, clips): boxed once at load and shared.</summary>
internal sealed class FixedValue(object? value) : BoundValue
{
    public override object? Make() => value;
}

/// <summary>A list of plain values: each instance gets its own copy.</summary>
internal sealed class ValuesValue(SettingPlan setting, Array values) : BoundValue
{
    /// <summary>
    /// Without the clone, an array setting would hand the same array to every instance, and a
    /// change by one would show in the others.
    /// </summary>
    public override object? Make() => setting.MakeCollection((Array)values.Clone());
}

/// <summary>A settings record (a class of plain settings, such as a doorway of a wall): made new per instance.</summary>
internal sealed class RecordValue(BindingPlan plan, SettingValue[] values) : BoundValue
{
    /// <summary>
    /// Settings the JSON leaves out keep what the class's constructor and initialisers gave them.
    /// Nested records are made by the same call, one level down; references cannot occur, as
    /// BindRecord refuses them.
    /// </summary>
    public override object? Make()
    {
        var r = Activator.CreateInstance(plan.type)!;
        foreach (var v in values) v.setting.Set(r, v.value.Make());
        return r;
    }
}

internal sealed class RecordsValue(SettingPlan setting, RecordValue?[] items) : BoundValue
{
    public override object? Make()
    {
        // The array is new on each call and typed by element, so it can be given out directly or
        // cast by ToList. A null item stays null in its place.
        var a = Array.CreateInstance(setting.element, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i]?.Make(), i);
        return setting.MakeCollection(a);
    }
}

/// <summary>An object named in content; bound once the tree it belongs to exists.</summary>
internal sealed class ReferenceValue(string?[] names, bool many) : BoundValue
{
    /// <summary>
    /// A null entry stands for a JSON null, a reference to nothing. When many is false there is
    /// exactly one entry.
    /// </summary>
    public readonly string?[] names = names;
    public readonly bool many = many;
    public override object? Make() => throw new InvalidOperationException("references are bound by the loader");
}

internal readonly record struct SettingValue(SettingPlan setting, BoundValue value);

/// <summary>
/// Turns JSON values into settings: the one place where content values are checked and converted.
/// Everything it refuses is a message naming the setting; the loader adds the file and the object.
/// </summary>
internal sealed class ContentBinder(ComponentRegistry registry, Func<string, AudioClip?> clips)
{
    /// <summary>
    /// Matches List&lt;T&gt; itself, not a class derived from it or an interface such as
    /// IList&lt;T&gt;.
    /// </summary>
    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static bool IsReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Must agree with Convert and ConvertPlain: a type added here without a conversion there
    /// passes planning, then fails at the end of ConvertPlain when content sets it.
    /// </summary>
    public static bool IsSimple(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t.IsEnum
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)
        || t == typeof(AudioClip);

    /// <summary>A plain class of settings content fills field by field.</summary>
    public static bool IsRecord(Type t) =>
        t.IsClass && !t.IsAbstract && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !IsReference(t)
        && !typeof(EngineObject).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>
    /// Sees non-public methods too, but reflection does not return private methods of a base class,
    /// so such a method must be declared on the type itself or be at least protected in its base.
    /// The return type is not checked.
    /// </summary>
    public static bool HasParameterlessMethod(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    /// <summary>Binds every property of a JSON object to the plan's settings.</summary>
    public SettingValue[] BindAll(BindingPlan plan, JsonElement obj, bool allowRefs, string? skip = null)
    {
        var values = new List<SettingValue>();
        foreach (var p in obj.EnumerateObject())
        {
            // A "comment" property is a note for people and is never bound here, even if the class
            // has a setting of that name.
            if (p.Name == skip || p.Name == "comment") continue;
            values.Add(Bind(plan, p.Name, p.Value, allowRefs));
        }
        return values.ToArray();
    }

    public SettingValue Bind(BindingPlan plan, string name, JsonElement v, bool allowRefs)
    {
        if (!plan.settings.TryGetValue(name, out var s)) throw new ValueError($"{plan.type.Name} has no setting '{name}'");
        // The inner message is wrapped at each level. If a record setting 'doors' holds a bad
        // 'width', the inner call throws "'width': expected a number" and the outer one makes it
        // "'doors': 'width': expected a number". Positions in a list are not named.
        try { return new SettingValue(s, Bind(s, v, allowRefs)); }
        catch (ValueError ex) { throw new ValueError($"'{name}': {ex.Message}"); }
    }

    BoundValue Bind(SettingPlan s, JsonElement v, bool allowRefs)
    {
        switch (s.kind)
        {
            case SettingKind.Unsupported:
                throw new ValueError($"a setting of type {s.type.Name} cannot be set from content");
            case SettingKind.Reference or SettingKind.References:
                // Records pass false here, because RecordValue calls Make on its values and a
                // ReferenceValue would throw.
                if (!allowRefs) throw new ValueError("object references are not allowed here");
                return BindReference(v, s.kind == SettingKind.References);
            case SettingKind.Value:
                var value = Convert(v, s.type);
                // Conversion comes first, since the range is checked on the typed value.
                if (s.range != null) CheckRange(value, s.range);
                if (s.operation) CheckOperation((string)value!);
                return new FixedValue(value);
            case SettingKind.Values:
            {
                // A JSON null is refused here, whereas a list of references takes null as an empty
                // list.
                if (v.ValueKind != JsonValueKind.Array) throw new ValueError("expected a list");
                var a = Array.CreateInstance(s.element, v.GetArrayLength());
                int i = 0;
                foreach (var x in v.EnumerateArray())
                {
                    var item = Convert(x, s.element);
                    if (s.range != null) CheckRange(item, s.range);
                    a.SetValue(item, i++);
                }
                return new ValuesValue(s, a);
            }
            case SettingKind.Record:
                // A null record still needs a BoundValue, so that null is written to the setting
                // in place of the class's default.
                return (BoundValue?)BindRecord(s.type, v) ?? new FixedValue(null);
            default:
            {
                if (v.ValueKind != JsonValueKind.Array) throw new ValueError("expected a list");
                var items = new RecordValue?[v.GetArrayLength()];
                int i = 0;
                foreach (var x in v.EnumerateArray()) items[i++] = BindRecord(s.element, x);
                return new RecordsValue(s, items);
            }
        }
    }

    RecordValue? BindRecord(Type t, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw new ValueError($"expected an object for {t.Name}");
        var plan = BindingPlan.For(t);
        return new RecordValue(plan, BindAll(plan, v, allowRefs: false));
    }

    /// <summary>
    /// Checks the shape and keeps the names; whether such objects exist is not looked at here.
    /// </summary>
    static ReferenceValue BindReference(JsonElement v, bool many)
    {
        if (!many)
        {
            if (v.ValueKind == JsonValueKind.Null) return new ReferenceValue([null], false);
            if (v.ValueKind != JsonValueKind.String) throw new ValueError("expected an object name");
            return new ReferenceValue([v.GetString()], false);
        }
        if (v.ValueKind == JsonValueKind.Null) return new ReferenceValue([], true);
        if (v.ValueKind != JsonValueKind.Array) throw new ValueError("expected a list of object names");
        var names = new string?[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind == JsonValueKind.Null) { names[i++] = null; continue; }
            if (x.ValueKind != JsonValueKind.String) throw new ValueError("expected an object name");
            names[i++] = x.GetString();
        }
        return new ReferenceValue(names, true);
    }

    static void CheckRange(object? value, ContentRangeAttribute r)
    {
        // Each axis is tested alone: with a minimum of 1, the vector (2, 0, 3) is refused for its
        // Y. Other types, such as Vector4, Color and text, pass unchecked.
        bool ok = value switch
        {
            int i => r.Contains(i),
            float f => r.Contains(f),
            double d => r.Contains(d),
            Vector2 v => r.Contains(v.X) && r.Contains(v.Y),
            Vector3 v => r.Contains(v.X) && r.Contains(v.Y) && r.Contains(v.Z),
            _ => true,
        };
        if (!ok) throw new ValueError(r.Describe());
    }

    void CheckOperation(string op)
    {
        if (op.Length == 0) return;
        int dot = op.LastIndexOf('.');
        // For "Door.Open" the dot is at 4, giving type "Door" and method "Open". The test refuses
        // a text with no dot (-1), with nothing before the dot (0) or with nothing after it.
        if (dot <= 0 || dot == op.Length - 1) throw new ValueError($"expected Component.Method, not '{op}'");
        var typeName = op[..dot];
        var method = op[(dot + 1)..];
        if (!registry.TryGet(typeName, out var t)) throw new ValueError($"no component type '{typeName}'");
        if (!HasParameterlessMethod(t, method)) throw new ValueError($"{typeName} has no parameterless method '{method}'");
    }

    /// <summary>Converts a plain value of a supported type.</summary>
    public object? Convert(JsonElement v, Type t)
    {
        if (t == typeof(AudioClip))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw new ValueError("expected a sound preset name");
            var clipName = v.GetString()!;
            // The factory answers null for an unknown name, which becomes an error at load; a JSON
            // null above means no clip and is accepted.
            return clips(clipName) ?? throw new ValueError($"no sound preset '{clipName}'");
        }
        return ConvertPlain(v, t);
    }

    /// <summary>
    /// Never returns null: a JSON null fails the kind check of each type. AudioClip is left to
    /// Convert, as it needs the clip factory.
    /// </summary>
    public static object ConvertPlain(JsonElement v, Type t)
    {
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ValueError("expected a text");
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new ValueError("expected true or false");
        if (t == typeof(int))
        {
            // TryGetInt32 fails on a fraction such as 2.5 and on a number beyond 32 bits such as
            // 3000000000.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new ValueError("expected a whole number");
            return i;
        }
        if (t == typeof(float)) return Number(v);
        if (t == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number) throw new ValueError("expected a number");
            // A number too large for the type may be parsed as infinity and not as a failure,
            // hence the finite check; Number does the same for float, where 1e39 is already too
            // large.
            return v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw new ValueError("the number is out of range");
        }
        if (t.IsEnum)
        {
            // TryParse alone would accept any number as text, so IsDefined limits the result to
            // values the enum declares. Case must match.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!)) return e!;
            throw new ValueError($"expected one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Content gives a rotation as three angles, not as the four components of the quaternion.
        if (t == typeof(Quaternion)) { var f = Floats(v, 3, 3); return Mathf.Euler(f[0], f[1], f[2]); }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString()!, out var hc) ? hc : throw new ValueError("expected \"#rrggbb\" or [r, g, b(, a)]");
            var f = Floats(v, 3, 4);
            // With three numbers the alpha is 1: [1, 0, 0] becomes (1, 0, 0, 1).
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw new ValueError($"a setting of type {t.Name} cannot be set from content");
    }

    static float Number(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new ValueError("expected a number");
        return v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new ValueError("the number is out of range");
    }

    static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ValueError(min == max ? $"expected a list of {min} numbers" : $"expected a list of {min} to {max} numbers");
        int n = v.GetArrayLength();
        // The count is checked before any element is read, so callers may index up to min without
        // a test; past that they must look at the length, as Color does.
        if (n < min || n > max) throw new ValueError(min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        var a = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new ValueError("expected numbers");
            a[i++] = Number(x);
        }
        return a;
    }
}

/// <summary>A value in content that does not fit its setting.</summary>
internal sealed class ValueError(string message) : Exception(message);
