/*
 * Converts JSON nodes to .NET values by target type and writes them into objects by reflection.
 * SetFields looks each key up in the cached map from Members and has Read convert the node; Read
 * picks a reader from Readers or, failing that, from Fallbacks. Readers of lists and nested
 * objects call Read and SetFields again, so values may nest. A refused value is reported through
 * the LoadContext and then abandoned by throwing SkipValue, which is caught around a single member
 * or list item so that the rest can still be read. References are looked up in the context's ids,
 * so the objects of the file must exist before component settings are read.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Emberhop.Engine.Content;

/// <summary>
/// Turns content values into member values, one reader per value type. The accepted forms are listed in
/// docs/content-format.md. Every fractional number must be finite and within <see cref="MaxMagnitude"/>:
/// beyond it positions and scales break the physics and the float precision that placement and path
/// sampling rely on.
/// </summary>
internal static class ValueReader
{
    /// <summary>Largest magnitude accepted for a fractional number in content.</summary>
    public const double MaxMagnitude = 1_000_000;

    /// <summary>
    /// Returns a value that fits type. Failure is signalled by SkipValue and not by null, because
    /// null is a proper value for text and references.
    /// </summary>
    private delegate object? Reader(JsonNode node, Type type, LoadContext ctx);

    /// <summary>A settable member content can name: a field, or on engine types a public property.</summary>
    internal sealed class Member(Type type, Action<object, object?> set)
    {
        public Type Type { get; } = type;
        /// <summary>
        /// May throw ArgumentException when the value is refused, which SetFields turns into a
        /// content error.
        /// </summary>
        public Action<object, object?> Set { get; } = set;
    }

    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    /// <summary>
    /// Reflection over a type is done once and kept for the life of the process. Callers get the
    /// cached dictionary itself, so they must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldMaps = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> MemberMaps = new();

    /// <summary>
    /// Looked up by exact type, before the fallbacks. A basic type that is not listed, such as
    /// ushort, ends up in ReadNested, which refuses System types, so it needs a reader here before
    /// content can set it.
    /// </summary>
    private static readonly Dictionary<Type, Reader> Readers = new()
    {
        [typeof(string)] = static (node, _, ctx) => node switch { JsonString s => s.Value, JsonNull => null, _ => Bad(node, "text", ctx) },
        [typeof(bool)] = static (node, _, ctx) => node is JsonBool b ? b.Value : Bad(node, "true or false", ctx),
        [typeof(int)] = ReadInteger,
        [typeof(long)] = ReadInteger,
        [typeof(short)] = ReadInteger,
        [typeof(byte)] = ReadInteger,
        [typeof(uint)] = ReadInteger,
        [typeof(float)] = static (node, _, ctx) => node is JsonNumber n ? (float)Finite(n, node, ctx) : Bad(node, "a number", ctx),
        [typeof(double)] = static (node, _, ctx) => node is JsonNumber n ? Finite(n, node, ctx) : Bad(node, "a number", ctx),
        [typeof(Vector2)] = static (node, _, ctx) => { var f = Floats(node, 2, 2, ctx); return new Vector2(f[0], f[1]); },
        [typeof(Vector3)] = static (node, _, ctx) => { var f = Floats(node, 3, 3, ctx); return new Vector3(f[0], f[1], f[2]); },
        [typeof(Vector4)] = static (node, _, ctx) => { var f = Floats(node, 4, 4, ctx); return new Vector4(f[0], f[1], f[2], f[3]); },
        [typeof(Vector2Int)] = static (node, _, ctx) =>
        {
            var f = Floats(node, 2, 2, ctx);
            // Floats keeps them within a million, so a whole value fits an int.
            if (f[0] != MathF.Floor(f[0]) || f[1] != MathF.Floor(f[1])) return Bad(node, "a list of 2 whole numbers", ctx);
            return new Vector2Int((int)f[0], (int)f[1]);
        },
        [typeof(Quaternion)] = ReadRotation,
        [typeof(Color)] = static (node, _, ctx) => ReadColor(node, ctx),
        [typeof(Rect)] = static (node, _, ctx) => { var f = Floats(node, 4, 4, ctx); return new Rect(f[0], f[1], f[2], f[3]); },
        [typeof(LayerMask)] = static (node, _, ctx) => ReadMask(node, ctx),
        [typeof(Curve)] = static (node, _, ctx) => ReadCurve(node, ctx),
        [typeof(Audio.AudioClip)] = static (node, _, ctx) => ReadSound(node, ctx),
    };

    // Families of types, tried in order for a type without its own reader; the last takes anything.
    private static readonly (Func<Type, bool> Fits, Reader Read)[] Fallbacks =
    [
        (static t => t.IsEnum, ReadEnum),
        (static t => typeof(ResponseList).IsAssignableFrom(t) || IsGenericResponseList(t), CallResolver.ReadList),
        (static t => typeof(EngineObject).IsAssignableFrom(t), ReadReference),
        (static t => t.IsArray, ReadArray),
        (static t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), ReadList),
        (static _ => true, ReadNested),
    ];

    /// <summary>
    /// Maps the names content uses to instance fields, private ones included. The walk goes class
    /// by class because reflection on a derived type does not return the private fields of its
    /// bases.
    /// </summary>
    public static Dictionary<string, FieldInfo> Fields(Type type) => FieldMaps.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            // Stops at the engine's base classes, so their internal fields cannot be set from
            // content.
            if (IsBase(cur)) break;
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Run-time state is never stored with content.
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                var name = f.Name;
                if (name.StartsWith('<'))
                {
                    // An auto-property's backing field is set by the property's name.
                    int end = name.IndexOf('>');
                    // For "<Speed>k__BackingField" the bracket is at index 6, so the name becomes
                    // "Speed". A name with nothing between the brackets is left out.
                    if (end <= 1) continue;
                    name = name[1..end];
                }
                // The walk starts at the most derived class, so when a field hides one of the same
                // name in a base class, the derived one is kept.
                map.TryAdd(name, f);
            }
        }
        return map;
    });

    /// <summary>
    /// What content may set on <paramref name="type"/>: the public settable properties of the engine's own
    /// components and assets (so their setters validate), the fields of everything else.
    /// </summary>
    public static Dictionary<string, Member> Members(Type type) => MemberMaps.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, Member>(StringComparer.Ordinal);
        // Types outside the engine, and plain engine classes, are set field by field, without
        // running any property setter.
        if (!UsesProperties(t))
        {
            foreach (var (name, f) in Fields(t)) map[name] = new Member(f.FieldType, f.SetValue);
            return map;
        }
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            if (IsBase(cur)) break;
            foreach (var p in cur.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Content can only give a plain value, so properties without a public setter and
                // indexers, which need an argument, are left out.
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                if (p.IsDefined(typeof(NonSerializedPropertyAttribute))) continue;
                var prop = p;
                // An override is met before the property it overrides, and TryAdd keeps the first.
                map.TryAdd(p.Name, new Member(p.PropertyType, (target, value) => SetProperty(prop, target, value)));
            }
        }
        return map;
    });

    /// <summary>Whether content sets <paramref name="type"/> through its properties rather than its fields.</summary>
    public static bool UsesProperties(Type type) =>
        type.Assembly == EngineAssembly && (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type));

    /// <summary>
    /// The classes where the walks over members end. What they declare themselves cannot be named
    /// as a setting; SceneBuilder handles "enabled", for example, on its own.
    /// </summary>
    private static bool IsBase(Type t) =>
        t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(DataAsset);

    private static void SetProperty(PropertyInfo p, object target, object? value)
    {
        // Reflection wraps what a setter throws. Unwrapping an ArgumentException lets SetFields
        // report the setter's own message as a content error; other exceptions pass on still
        // wrapped.
        try { p.SetValue(target, value); }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException a) { throw a; }
    }

    /// <summary>Sets the members of <paramref name="target"/> from an object's properties, skipping <paramref name="reserved"/> keys.</summary>
    public static void SetFields(object target, JsonObject obj, LoadContext ctx, ICollection<string>? reserved)
    {
        var type = target.GetType();
        var members = Members(type);
        // Remembered because nested objects come through here again: with Field at "weapon", the
        // key "damage" is reported as "weapon.damage", and the caller's path is put back at the
        // end.
        var before = ctx.Field;
        foreach (var (key, node) in obj.Properties)
        {
            if (reserved is not null && reserved.Contains(key)) continue;
            ctx.Field = before is null ? key : $"{before}.{key}";
            if (!members.TryGetValue(key, out var m))
            {
                ctx.Fail(node, $"{type.Name} has no field '{key}'{Suggest(type, key, members)}");
                continue;
            }
            // Each member is tried on its own, so a refused value leaves that member as it was and
            // the next key is still read. ArgumentException covers setters that refuse a value as
            // well as values that do not fit.
            try
            {
                var value = Read(node, m.Type, ctx);
                m.Set(target, value);
            }
            catch (SkipValue) { }
            catch (ArgumentException e) { ctx.Fail(node, e.Message); }
        }
        ctx.Field = before;
    }

    // An engine type named by its old field name ("_size", "m_value") points to the property that replaced it.
    private static string Suggest(Type type, string key, Dictionary<string, Member> members)
    {
        // Types set by fields get no spelling hint, only a note when the key names a field that is
        // marked as not serialized.
        if (!UsesProperties(type)) return IsRunTimeField(type, key) ? " (it is run-time state, never stored with content)" : "";
        // "m_value" becomes "value" and "_size" becomes "size"; the comparison below ignores case,
        // so these find "Value" and "Size".
        var bare = key.StartsWith("m_", StringComparison.Ordinal) ? key[2..] : key.TrimStart('_');
        if (bare.Length == 0) return "";
        string? best = null;
        foreach (var name in members.Keys)
        {
            // A full match ends the search. Otherwise the longest member name that ends the key
            // wins, so "_myImageType" prefers "ImageType" to "Type". A key that matches neither
            // way gets no hint.
            if (name.Equals(bare, StringComparison.OrdinalIgnoreCase)) { best = name; break; }
            // "_imageType" is the field behind "Type".
            if (bare.EndsWith(name, StringComparison.OrdinalIgnoreCase) && (best is null || name.Length > best.Length)) best = name;
        }
        return best is null || best == key ? "" : $" (did you mean '{best}'?)";
    }

    /// <summary>
    /// Fields leaves such fields out of its map, so they have to be looked up again here. The key
    /// is compared with the field's real name, so a property's name does not find its backing
    /// field.
    /// </summary>
    private static bool IsRunTimeField(Type type, string key)
    {
        for (var cur = type; cur is not null && !IsBase(cur) && cur != typeof(object); cur = cur.BaseType)
            if (cur.GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                is { } f && f.IsDefined(typeof(NonSerializedAttribute), false))
                return true;
        return false;
    }

    /// <summary>
    /// Converts one node to the given type, or reports an error and throws SkipValue. Callers that
    /// want to go on after a bad value must catch that.
    /// </summary>
    public static object? Read(JsonNode node, Type type, LoadContext ctx)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            // Null is accepted for a nullable value type; any other node is read as the type
            // underneath, so float? takes what float takes.
            if (node is JsonNull) return null;
            type = nullable;
        }
        if (Readers.TryGetValue(type, out var read)) return read(node, type, ctx);
        // The first family that fits decides, so a narrower family has to stand before a wider one
        // and ReadNested must stay last.
        foreach (var (fits, fallback) in Fallbacks)
            if (fits(type)) return fallback(node, type, ctx);
        return Bad(node, $"a value for {type.Name}", ctx);
    }

    private static object ReadInteger(JsonNode node, Type type, LoadContext ctx)
    {
        // Parses the text of the number and not its double value, since a double holds whole
        // numbers exactly only up to 2^53. This also refuses forms such as 1e3. MaxMagnitude does
        // not apply to whole numbers.
        if (node is JsonNumber { IsInteger: true } n && long.TryParse(n.Raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
        {
            // The conversion checks the range: 300 for a byte or -1 for a uint overflows and is
            // reported.
            try { return Convert.ChangeType(l, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return Bad(node, $"a whole number that fits {type.Name}", ctx); }
        }
        return Bad(node, "a whole number", ctx);
    }

    /// <summary>
    /// Three numbers are Euler angles, four are the x, y, z and w of a quaternion.
    /// </summary>
    private static object ReadRotation(JsonNode node, Type type, LoadContext ctx)
    {
        var f = Floats(node, 3, 4, ctx);
        if (f.Length == 3) return MathX.FromEuler(f[0], f[1], f[2]);
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // Normalizing divides by the length, so a quaternion shorter than about 0.000001 (its
        // squared length is compared) is refused. Others are scaled to length 1: [0, 0, 0, 2]
        // becomes [0, 0, 0, 1].
        if (!(q.LengthSquared() > 1e-12f)) return Bad(node, "Euler angles or a quaternion that is not zero", ctx);
        return Quaternion.Normalize(q);
    }

    private static object ReadArray(JsonNode node, Type type, LoadContext ctx)
    {
        var et = type.GetElementType()!;
        // Null gives an empty array, so the member does not become null.
        if (node is JsonNull) return Array.CreateInstance(et, 0);
        if (node is not JsonArray arr) return Bad(node, "a list", ctx);
        var result = Array.CreateInstance(et, arr.Items.Count);
        for (int i = 0; i < arr.Items.Count; i++)
        {
            // A refused item leaves its slot at the default value, so later items keep their
            // index: [1, "x", 3] read as int[] gives 1, 0, 3.
            try { result.SetValue(Read(arr.Items[i], et, ctx), i); }
            catch (SkipValue) { }
        }
        return result;
    }

    private static object ReadList(JsonNode node, Type type, LoadContext ctx)
    {
        var et = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        if (node is JsonNull) return list;
        if (node is not JsonArray arr) return Bad(node, "a list", ctx);
        foreach (var item in arr.Items)
        {
            // Unlike in an array, a refused item is left out and later ones move up: [1, "x", 3]
            // gives 1, 3.
            try { list.Add(Read(item, et, ctx)); }
            catch (SkipValue) { }
        }
        return list;
    }

    // A settings object of a plain class or struct, set by its field names.
    private static object? ReadNested(JsonNode node, Type type, LoadContext ctx)
    {
        // Null is fine for a class; for a struct it goes on to the error at the end.
        if (node is JsonNull && !type.IsValueType) return null;
        // Only types that can be created without arguments qualify: structs, and concrete classes
        // with a parameterless constructor of any visibility. System types are refused because
        // their inner fields are not settings.
        if (node is JsonObject obj && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            && !type.IsAbstract && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // A struct is boxed here and SetFields writes into that box, so the box must be passed
            // on as it is; working on an unboxed copy would lose the values.
            var instance = Activator.CreateInstance(type, nonPublic: true)!;
            SetFields(instance, obj, ctx, null);
            return instance;
        }
        return Bad(node, $"a value for {type.Name}", ctx);
    }

    /// <summary>
    /// IsAssignableFrom does not match an open generic type, so the base classes are searched for
    /// one built from ResponseList&lt;&gt;.
    /// </summary>
    private static bool IsGenericResponseList(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ResponseList<>)) return true;
        return false;
    }

    /// <summary>
    /// Reports the mismatch and then throws, so it never returns. The return type only lets it
    /// stand in expressions, and casts or returns written after a call to it do not run.
    /// </summary>
    internal static object Bad(JsonNode node, string expected, LoadContext ctx)
    {
        ctx.Fail(node, $"expected {expected}, found {Describe(node)}");
        throw new SkipValue();
    }

    /// <summary>The number's value, or a reported error when it is not finite or out of range.</summary>
    private static double Finite(JsonNumber n, JsonNode at, LoadContext ctx)
    {
        if (!double.IsFinite(n.Value)) return (double)Bad(at, "a finite number", ctx);
        // The limit itself is allowed: 1000000 passes and 1000001 does not. The message is
        // formatted with the invariant culture so that it reads the same on every machine.
        if (Math.Abs(n.Value) > MaxMagnitude)
            return (double)Bad(at, string.Create(CultureInfo.InvariantCulture, $"a number from {-MaxMagnitude} to {MaxMagnitude}"), ctx);
        return n.Value;
    }

    private static string Describe(JsonNode node) => node switch
    {
        JsonString s => $"\"{s.Value}\"",
        JsonNumber n => n.Raw,
        JsonBool b => b.Value ? "true" : "false",
        _ => node.Kind,
    };

    private static object ReadEnum(JsonNode node, Type type, LoadContext ctx)
    {
        if (node is JsonString s)
        {
            // Flags may be combined by name: for flags A = 1 and C = 4, "A | C" gives 5. One
            // unknown part refuses the whole value.
            if (type.IsDefined(typeof(FlagsAttribute)) && s.Value.Contains('|'))
            {
                long v = 0;
                foreach (var part in s.Value.Split('|', StringSplitOptions.TrimEntries))
                {
                    if (!Enum.TryParse(type, part, false, out var p)) return Bad(node, $"one of {string.Join(", ", Enum.GetNames(type))}", ctx);
                    v |= Convert.ToInt64(p, CultureInfo.InvariantCulture);
                }
                return Enum.ToObject(type, v);
            }
            // The name must match exactly, including case. It is checked against the list first
            // because Enum.Parse would also accept digits in text, such as "3".
            if (Enum.GetNames(type).Contains(s.Value)) return Enum.Parse(type, s.Value);
        }
        // The number is not compared with the named values, so a combination of flags can be given
        // as one number.
        if (node is JsonNumber { IsInteger: true } n) return Enum.ToObject(type, (long)n.Value);
        return Bad(node, $"one of {string.Join(", ", Enum.GetNames(type))}", ctx);
    }

    /// <summary>
    /// Reads a list of min to max numbers, all or nothing: a wrong count or one bad item refuses
    /// the whole list. The result is as long as the list, which is how callers tell the short form
    /// from the long one.
    /// </summary>
    private static float[] Floats(JsonNode node, int min, int max, LoadContext ctx)
    {
        string expected = min == max ? $"a list of {min} numbers" : $"a list of {min} to {max} numbers";
        if (node is not JsonArray arr || arr.Items.Count < min || arr.Items.Count > max) { Bad(node, expected, ctx); return null!; }
        var result = new float[arr.Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (arr.Items[i] is not JsonNumber n) { Bad(node, expected, ctx); return null!; }
            // Blames the item itself, while an item that is no number is reported against the
            // whole list.
            result[i] = (float)Finite(n, arr.Items[i], ctx);
        }
        return result;
    }

    private static object ReadColor(JsonNode node, LoadContext ctx)
    {
        if (node is JsonString s)
            return Color.TryParseHex(s.Value, out var c) ? c : Bad(node, "a colour as \"#RRGGBB\" or \"#RRGGBBAA\"", ctx);
        var f = Floats(node, 3, 4, ctx);
        // Without a fourth number the colour is opaque: [1, 0, 0] gets alpha 1. The parts are not
        // limited to 0 to 1 here, only by MaxMagnitude.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private static object ReadMask(JsonNode node, LoadContext ctx)
    {
        // A whole number is taken as the bits of the mask: 5 means layers 0 and 2.
        if (node is JsonNumber { IsInteger: true } n) return new LayerMask((int)(long)n.Value);
        if (node is JsonString { Value: "Everything" }) return LayerMask.Everything;
        if (node is not JsonArray arr) return Bad(node, "a list of layer names", ctx);
        int mask = 0;
        foreach (var item in arr.Items)
        {
            // An item that is not text gives up the whole mask, because Bad throws; an unknown
            // layer name is reported and only that name is left out.
            if (item is not JsonString name) { Bad(item, "a layer name", ctx); continue; }
            int layer = ctx.Host.Project.NameToLayer(name.Value);
            if (layer < 0) { ctx.Fail(item, $"unknown layer '{name.Value}'"); continue; }
            // Layers 0 and 3 give 1 | 8 = 9. An empty list gives 0, a mask without layers.
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>
    /// Keys may be written as lists or as objects, even mixed in one curve. SkipValue is not caught
    /// here, so one bad key refuses the whole curve.
    /// </summary>
    private static object ReadCurve(JsonNode node, LoadContext ctx)
    {
        if (node is not JsonArray arr) return Bad(node, "a list of keys [time, value] or [time, value, in, out]", ctx);
        var keys = new List<Keyframe>();
        foreach (var item in arr.Items)
        {
            if (item is JsonObject o)
            {
                // Checked before the key is read, since a misspelt "in" or "out" would otherwise
                // just count as 0.
                foreach (var (key, _) in o.Properties)
                    if (key is not ("time" or "value" or "in" or "out"))
                    {
                        ctx.Fail(item, $"a curve key has no '{key}'; expected \"time\", \"value\", \"in\" and \"out\"");
                        throw new SkipValue();
                    }
                keys.Add(new Keyframe(Num(o, "time", true), Num(o, "value", true), Num(o, "in", false), Num(o, "out", false)));
                continue;
            }
            var f = Floats(item, 2, 4, ctx);
            // The last two numbers are optional: [0, 1, 2] sets time 0, value 1 and in 2, and
            // leaves out at 0.
            keys.Add(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0));
        }
        return new Curve(keys.ToArray());

        // Reads one number of a key written as an object. A missing "time" or "value" is an error,
        // a missing "in" or "out" is 0.
        float Num(JsonObject key, string name, bool required)
        {
            var n = key[name];
            if (n is null)
            {
                if (!required) return 0f;
                ctx.Fail(key, $"a curve key needs a \"{name}\"");
                throw new SkipValue();
            }
            return n is JsonNumber num ? (float)Finite(num, num, ctx) : (float)(double)Bad(n, $"a number for the key's \"{name}\"", ctx);
        }
    }

    // A clip is named by its sound file: "Jump" or {"sound": "Jump"}.
    private static object? ReadSound(JsonNode node, LoadContext ctx)
    {
        if (node is JsonNull) return null;
        string? name = node is JsonString js ? js.Value : node is JsonObject o ? o.GetString("sound") : null;
        if (name is null) return Bad(node, "a sound name or {\"sound\": name}", ctx);
        // Looked up in the content first, so a wrong name becomes an error at this node and never
        // reaches the audio system.
        if (ctx.Host.Content.GetSoundOrNull(name) is null) { ctx.Fail(node, $"there is no sound named '{name}'"); throw new SkipValue(); }
        return ctx.Host.GetSystem<Audio.AudioSystem>().GetClip(name);
    }

    private static object? ReadReference(JsonNode node, Type type, LoadContext ctx)
    {
        if (node is JsonNull) return null;
        if (node is not JsonObject o) return Bad(node, "a reference {\"ref\": id}, {\"asset\": name} or {\"prefab\": name}", ctx);
        // After this at most one of "ref", "asset" and "prefab" is present, so the order of the
        // branches below does not decide anything.
        RefuseStrayReferenceKeys(o, ctx);
        if (o.GetString("asset") is { } assetName)
        {
            // Only members typed as a data asset, or as EngineObject itself, can hold an asset;
            // the check comes before the asset is loaded.
            if (!typeof(DataAsset).IsAssignableFrom(type) && type != typeof(EngineObject))
                return Bad(node, $"a reference to a {type.Name}, not an asset", ctx);
            if (!ctx.Host.Content.HasAsset(assetName)) { ctx.Fail(node, $"there is no asset named '{assetName}'"); throw new SkipValue(); }
            // Recorded before loading, so the caller's set also names assets that exist but then
            // fail to load or have the wrong type.
            ctx.AssetRefs.Add(assetName);
            DataAsset? asset;
            // While errors are collected, an error inside the asset joins the same list and only
            // this reference is skipped. Otherwise the exception ends the load.
            try { asset = ctx.Host.Assets.Get(assetName); }
            catch (ContentException e) when (ctx.Collecting) { ctx.Errors!.Add(e.Error); throw new SkipValue(); }
            if (asset is null || !type.IsInstanceOfType(asset))
            {
                ctx.Fail(node, $"asset '{assetName}' is a {asset?.GetType().Name ?? "missing asset"}, expected {type.Name}");
                throw new SkipValue();
            }
            return asset;
        }
        if (o.GetString("prefab") is { } prefabName)
        {
            SceneObject template;
            try { template = PrefabLibrary.Get(ctx.Host, prefabName, ctx, o["prefab"]); }
            catch (ContentException e) when (ctx.Collecting) { ctx.Errors!.Add(e.Error); throw new SkipValue(); }
            // The reference leads to the template or one of its components, not to a new copy.
            return PickFrom(template, type, o, node, ctx);
        }
        if (o.GetString("ref") is { } id)
        {
            // The ids are those registered while this file's objects were created, so a reference
            // may point to an object further down.
            if (!ctx.Ids.TryGetValue(id, out var target))
            {
                ctx.Fail(node, $"no object with id '{id}' in this file");
                throw new SkipValue();
            }
            return PickFrom(target, type, o, node, ctx);
        }
        return Bad(node, "a reference {\"ref\": id}, {\"asset\": name} or {\"prefab\": name}", ctx);
    }

    // A misspelt "component" would otherwise quietly pick the object or the field type's first component.
    private static void RefuseStrayReferenceKeys(JsonObject o, LoadContext ctx)
    {
        // Counts the kinds of reference named. None at all passes here and is reported at the end
        // of ReadReference, as for {"component": "Timer"}.
        int kinds = 0;
        foreach (var (key, value) in o.Properties)
        {
            switch (key)
            {
                case "ref" or "asset" or "prefab": kinds++; break;
                // Allowed beside "ref" and "prefab". With "asset" the condition fails and the key
                // goes to the default case, which has its own message for it.
                case "component" when !o.Has("asset"): break;
                default:
                    ctx.Fail(value, o.Has("asset") && key == "component"
                        ? "an asset reference has no \"component\""
                        : $"a reference has no '{key}'; expected \"ref\", \"asset\" or \"prefab\", with an optional \"component\"");
                    throw new SkipValue();
            }
        }
        if (kinds > 1)
        {
            ctx.Fail(o, "a reference names one of \"ref\", \"asset\" and \"prefab\", not several");
            throw new SkipValue();
        }
    }

    /// <summary>
    /// Chooses what a member receives from the object found: the object itself, its transform, or a
    /// component.
    /// </summary>
    private static object PickFrom(SceneObject target, Type type, JsonObject o, JsonNode node, LoadContext ctx)
    {
        Type want = type;
        if (o.GetString("component") is { } compName)
        {
            var ct = ctx.Host.Types.Resolve(compName, typeof(Component), out var problem);
            if (ct is null) { ctx.Fail(node, problem!); throw new SkipValue(); }
            // The named type replaces the member's type in the search, so a member typed as a base
            // class can be given one particular component.
            want = ct;
        }
        // Reached without a "component" only, since Resolve returns nothing but component types.
        // An EngineObject member thus gets the object itself unless a component is named.
        if (want == typeof(SceneObject) || want == typeof(EngineObject)) return target;
        if (want == typeof(Transform)) return target.Transform;
        var c = target.GetComponent(want);
        // A named component may exist on the object and still not fit the member, so the member's
        // own type is checked as well.
        if (c is null || !type.IsInstanceOfType(c))
        {
            ctx.Fail(node, $"object '{target.Name}' has no {want.Name} component");
            throw new SkipValue();
        }
        return c;
    }
}
