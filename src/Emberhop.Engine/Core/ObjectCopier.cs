/*
 * Clones a scene object tree in two passes that share a map from each source object to its copy.
 * Build creates the whole hierarchy with its components and fills the map; only then does Copy run
 * CopyFields over the recorded pairs, so a reference to a sibling or child built later still finds
 * its copy. CopyFields and CopyValue call each other to go down through arrays, lists, structs and
 * plain classes.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Emberhop.Engine;

/// <summary>
/// Deep copies of object trees for <c>Instantiate</c>. Settings are copied field by field; references
/// into the copied tree are redirected to the copy, references outside it are kept. Delegates and
/// fields marked <see cref="NonSerializedAttribute"/> are not copied: the copy's constructor sets them.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject template)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var root = Build(template, null, map, pairs);
        foreach (var (src, dst) in pairs)
            if (src is not Transform) CopyFields(src, dst, map);
        return root;
    }

    private static SceneObject Build(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, attach: false)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        dst._activeSelf = src._activeSelf;
        map[src] = dst;
        // The new SceneObject already has its Transform, so it is mapped here and the component
        // loop passes over it.
        map[src.Transform] = dst.Transform;
        var st = src.Transform;
        dst.Transform.LocalPosition = st.LocalPosition;
        dst.Transform.LocalRotation = st.LocalRotation;
        dst.Transform.LocalScale = st.LocalScale;
        parent?.AddChildSilently(dst.Transform);
        foreach (var c in src.Components)
        {
            if (c is Transform || c._destroyed) continue;
            // Runs the parameterless constructor, public or not, and throws if the type has none.
            // Fields that CopyFields skips keep the values set here.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Enabled is carried over by hand because CopyableFields stops at Behaviour and does
            // not list its fields.
            if (c is Behaviour sb) ((Behaviour)copy).SetEnabledSilently(sb.Enabled);
            dst.AddComponentSilently(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in st.Children)
            Build(child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }

    internal static FieldInfo[] CopyableFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up one class at a time because GetFields on a derived type leaves out the private
        // fields of its bases.
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            if (cur == typeof(Behaviour) || cur == typeof(Component) || cur == typeof(EngineObject) || cur == typeof(DataAsset)) break;
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly references are dropped unless they are arrays or lists, which can be
                // refilled in place. Readonly value types stay in the list, but CopyFields passes
                // over them.
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly && f.FieldType.IsValueType == false && !IsCopyableContainer(f.FieldType)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // The compiler names the field <Health>k__BackingField for a property Health, so
                // the text between the angle brackets leads to the property that may carry the
                // attribute.
                if (f.Name.Contains("k__BackingField") && f.DeclaringType!.GetProperty(f.Name[1..f.Name.IndexOf('>')])?.GetCustomAttribute<NonSerializedPropertyAttribute>() is not null) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Goes by the declared type: a readonly field typed IList&lt;T&gt; does not count, since that
    /// interface does not extend IList.
    /// </summary>
    private static bool IsCopyableContainer(Type t) => t.IsArray || typeof(IList).IsAssignableFrom(t);

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in CopyableFields(src.GetType()))
        {
            var value = f.GetValue(src);
            // Tested before lists because an array is an IList too, but its Add throws.
            if (f.IsInitOnly && value is Array fromArray && f.GetValue(dst) is Array toArray)
            {
                // readonly arrays are fixed in size: copy what fits, element by element.
                var element = f.FieldType.GetElementType() ?? typeof(object);
                // From 5 slots into 3, the last two are dropped; from 3 into 5, the copy's last
                // two keep their constructor values.
                for (int i = 0, n = Math.Min(fromArray.Length, toArray.Length); i < n; i++)
                    toArray.SetValue(CopyValue(fromArray.GetValue(i), element, map), i);
                continue;
            }
            if (f.IsInitOnly && value is IList && f.GetValue(dst) is IList target)
            {
                // readonly lists keep their instance: refill it.
                target.Clear();
                foreach (var item in (IList)value) target.Add(CopyValue(item, f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments()[0] : typeof(object), map));
                continue;
            }
            // Reached by readonly value types and by containers that are null on either side; the
            // copy keeps what its constructor set.
            if (f.IsInitOnly) continue;
            f.SetValue(dst, CopyValue(value, f.FieldType, map));
        }
    }

    /// <summary>
    /// Only engine objects are in the map, so a plain settings object held by two fields comes out
    /// as two copies.
    /// </summary>
    internal static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // Comes before the reflection below, so an engine object is redirected or kept but not
            // cloned field by field.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Delegate: return null;
            case ICopyable c: return c.CopyWith(o => map.TryGetValue(o, out var m) ? m : o);
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType)
        {
            var fields = CopyableFields(type);
            // A struct of plain numbers, such as Vector3, needs no redirecting and is returned
            // whole.
            if (fields.Length == 0 || !fields.Any(ContainsReferences)) return value;
            // Kept boxed so that SetValue writes into this one instance instead of a temporary.
            var boxed = Activator.CreateInstance(type)!;
            CopyFields(value, boxed, map);
            return boxed;
        }
        if (type.IsArray)
        {
            var src = (Array)value;
            var et = type.GetElementType()!;
            var dst = Array.CreateInstance(et, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), et, map), i);
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var et = type.GetGenericArguments()[0];
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) dst.Add(CopyValue(item, et, map));
            return dst;
        }
        // Other framework types, such as a Dictionary, are shared with the template rather than
        // taken apart.
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return value;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return value;
        var copy = Activator.CreateInstance(type, nonPublic: true)!;
        CopyFields(value, copy, map);
        return copy;
    }

    /// <summary>
    /// Judges by field type alone: a string counts, and so does a nested struct from outside System
    /// even if it holds only numbers.
    /// </summary>
    private static bool ContainsReferences(FieldInfo f) => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum &&
        (!f.FieldType.IsValueType || f.FieldType.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);
}
