/*
 * Turns the "objects" list of a parsed content file into trees of objects that belong to no scene
 * yet. Build works in passes: Flatten lists the nested nodes, CreateObject makes an object with
 * its components for each, a third pass finds parents, a fourth cuts bad parent chains and links
 * the transforms, and the last has ValueReader fill in the components. The passes share one
 * LoadContext, which holds the ids found, the error list, and the object and field that messages
 * name. The order matters, because parents and references are looked up among ids that
 * CreateObject registers.
 */
using System.Numerics;

namespace Emberhop.Engine.Content;

/// <summary>
/// Builds the objects of a scene or prefab file (format: docs/content-format.md). Components get their
/// settings only once every object of the file exists, so references may point forwards.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>
    /// A key that CreateObject or ReadHeader learns to read must be added here too, or the check at
    /// the end of CreateObject reports it as unknown.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "layer", "tag", "active", "parent", "position", "rotation", "scale", "components", "children", "prefab"];
    /// <summary>
    /// CreateObject handles these two itself, so SetFields gets them as reserved keys and does not
    /// look for members of that name.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled"];
    /// <summary>
    /// Keys that must hold text. Any other kind of value, as in "id": 7, is reported at the end of
    /// CreateObject.
    /// </summary>
    private static readonly HashSet<string> TextKeys = ["id", "name", "parent", "prefab"];

    /// <summary>Deepest parent chain a file may build; deeper content is an error rather than a stack overflow.</summary>
    public const int MaxHierarchyDepth = 100;

    /// <summary>Builds the roots of a scene, detached from any scene; errors throw.</summary>
    public static List<SceneObject> Build(ContentFile file, GameHost host, HashSet<string> assetRefs) =>
        Build(file, host, assetRefs, errors: null);

    /// <summary>
    /// With a list in errors, problems are added to it and building goes on, so the returned roots
    /// may lack objects or settings that were refused.
    /// </summary>
    public static List<SceneObject> Build(ContentFile file, GameHost host, HashSet<string> assetRefs, List<ContentError>? errors)
    {
        var ctx = new LoadContext { Host = host, File = file.File, AssetRefs = assetRefs, Errors = errors };
        if (file.Root["objects"] is not JsonArray objects)
        {
            ctx.Fail(file.Root, "expected a list \"objects\"");
            return new List<SceneObject>();
        }
        foreach (var (key, value) in file.Root.Properties)
            if (key != "objects") ctx.Fail(value, $"unknown key '{key}' at the top of the file (expected only \"objects\")");
        // Flatten puts an object before its nested children, and the later passes keep this file
        // order.
        var entries = new List<(JsonObject Node, string? ParentId, SceneObject? ParentObj)>();
        Flatten(objects, null, entries, ctx);

        var built = new List<(JsonObject Node, SceneObject Obj, string? ParentId)>();
        var componentFields = new List<(Component C, JsonObject Node, string ObjName)>();
        // Links nested nodes to the object around them, which need not have an id. Keys are
        // compared by reference, so two nodes with the same content stay two children.
        var childOf = new Dictionary<JsonObject, SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var (node, parentId, _) in entries)
        {
            var obj = CreateObject(node, ctx, componentFields);
            // An object whose prefab failed to load is left out. Its nested children are still
            // built, but get no entry in childOf and so become roots unless they name a parent by
            // id.
            if (obj is null) continue;
            built.Add((node, obj, parentId));
            if (node["children"] is JsonArray kids)
                foreach (var k in kids.Items)
                    if (k is JsonObject ko) childOf[ko] = obj;
        }

        // The list runs parallel to built, index by index. The dictionary holds the same links for
        // Depth to walk, and loses a link when a chain is cut.
        var parents = new List<SceneObject?>(built.Count);
        var parentOf = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var (node, obj, parentId) in built)
        {
            ctx.Object = Label(node, obj);
            ctx.Field = null;
            SceneObject? parent = null;
            // Nesting wins: a nested object that also has a "parent" stays under the object around
            // it, and the id is not looked up. An unknown id leaves parent null, so the object
            // becomes a root.
            if (childOf.TryGetValue(node, out var nestedParent)) parent = nestedParent;
            else if (parentId is not null && !ctx.Ids.TryGetValue(parentId, out parent))
                ctx.Fail(node["parent"], $"no object with id '{parentId}' in this file");
            parents.Add(parent);
            if (parent is not null) parentOf[obj] = parent;
        }
        var depths = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        // One loop or deep chain can affect many objects, so only the first cut in a file is
        // reported; later ones are made without a message.
        bool reported = false;
        var roots = new List<SceneObject>();
        for (int i = 0; i < built.Count; i++)
        {
            var (node, obj, _) = built[i];
            var parent = parents[i];
            // A prefab copy brings its own tree, which counts towards the depth of this file's tree.
            int below = node.Has("prefab") ? Height(obj.Transform) : 0;
            // A plain object at depth 100 passes and one at 101 is cut. For a prefab copy with 3
            // levels below its root, depth 97 passes (97 + 3 = 100) and 98 does not. Roots skip
            // the test.
            if (parent is not null && Depth(obj, parentOf, depths) is var depth && (depth < 0 || depth + below > MaxHierarchyDepth))
            {
                // Parent chains that loop or run too deep are cut here, so nothing recurses without bound.
                if (!reported)
                {
                    ctx.Object = Label(node, obj);
                    ctx.Field = node["parent"] is not null ? "parent" : null;
                    // This must run before the link is removed below, while Depth still gives -1
                    // for a loop. The message points at the "parent" value, or at the object
                    // itself when it was nested.
                    ctx.Fail(node["parent"] ?? node, Depth(obj, parentOf, depths) < 0
                        ? "the parents of this object form a loop"
                        : $"objects are nested deeper than {MaxHierarchyDepth} levels");
                    reported = true;
                }
                // The object becomes a root. Cached depths may have been counted through this
                // link, so they are dropped: if a and b are each other's parent, both were cached
                // as -1, and once a is cut b has depth 1.
                parentOf.Remove(obj);
                depths.Clear();
                parent = null;
            }
            if (parent is not null) parent.Transform.AddChildSilently(obj.Transform);
            else roots.Add(obj);
        }

        foreach (var (c, node, objName) in componentFields)
        {
            ctx.Object = objName;
            // SetFields puts Field in front of each key, so a value left over from an earlier pass
            // would show up in the path of its messages.
            ctx.Field = null;
            ValueReader.SetFields(c, node, ctx, ComponentKeys);
        }
        ctx.Object = null;
        return roots;
    }

    /// <summary>
    /// Depth of <paramref name="obj"/> below its root (0 for a root), or -1 when its parents loop.
    /// Walks without recursion and remembers depths, so long chains cost their length once.
    /// </summary>
    private static int Depth(SceneObject obj, Dictionary<SceneObject, SceneObject> parentOf, Dictionary<SceneObject, int> depths)
    {
        if (depths.TryGetValue(obj, out int known)) return known;
        var chain = new List<SceneObject>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var cur = obj;
        int baseDepth;
        while (true)
        {
            if (depths.TryGetValue(cur, out baseDepth)) break;
            // Meeting an object twice in one walk means a loop. The whole chain then gets -1,
            // including objects that only lead into the loop.
            if (!seen.Add(cur)) { baseDepth = -1; break; }
            chain.Add(cur);
            if (!parentOf.TryGetValue(cur, out var up))
            {
                // A root: the walk ends here, at depth 0.
                chain.RemoveAt(chain.Count - 1);
                depths[cur] = baseDepth = 0;
                break;
            }
            cur = up;
        }
        // Unwinds from the object nearest the known ancestor down to obj. With c under b under the
        // root a, the chain is c, b, so b gets 1 and then c gets 2.
        for (int k = chain.Count - 1; k >= 0; k--)
        {
            baseDepth = baseDepth < 0 ? -1 : baseDepth + 1;
            depths[chain[k]] = baseDepth;
        }
        return depths[obj];
    }

    // How messages name an object: as the file does, so a prefab copy is not named after the prefab's root.
    private static string Label(JsonObject node, SceneObject obj) => node.GetString("name") ?? node.GetString("id") ?? obj.Name;

    /// <summary>Levels of objects below <paramref name="t"/> (0 when it has no children), without recursion.</summary>
    private static int Height(Transform t)
    {
        int height = 0;
        var stack = new Stack<(Transform T, int Level)>();
        stack.Push((t, 0));
        while (stack.Count > 0)
        {
            var (cur, level) = stack.Pop();
            height = Math.Max(height, level);
            for (int i = 0; i < cur.ChildCount; i++) stack.Push((cur.GetChild(i), level + 1));
        }
        return height;
    }

    /// <summary>
    /// Lists the objects of a nested list depth first. Items that are not objects are reported and
    /// passed over.
    /// </summary>
    private static void Flatten(JsonArray list, string? parentId, List<(JsonObject, string?, SceneObject?)> into, LoadContext ctx)
    {
        foreach (var item in list.Items)
        {
            if (item is not JsonObject o)
            {
                ctx.Fail(item, $"expected an object, found {item.Kind}");
                continue;
            }
            into.Add((o, o.GetString("parent") ?? parentId, null));
            // Children are passed no parent id, since Build finds their parent by node through
            // childOf.
            if (o["children"] is JsonArray kids) Flatten(kids, null, into, ctx);
            else if (o["children"] is { } notList)
            {
                // Names the object for this one message only; both are cleared afterwards so that
                // a later error in the list is not blamed on it.
                ctx.Object = o.GetString("name") ?? o.GetString("id");
                ctx.Field = "children";
                ctx.Fail(notList, $"expected a list of objects, found {notList.Kind}");
                ctx.Object = ctx.Field = null;
            }
        }
    }

    /// <summary>
    /// Makes the object of one node, registers its id, reads its header and adds its components.
    /// Component settings are only queued in componentFields, for Build to apply at the end.
    /// Returns null only when the prefab fails to load while errors are collected; otherwise that
    /// exception goes on to the caller.
    /// </summary>
    private static SceneObject? CreateObject(JsonObject node, LoadContext ctx, List<(Component, JsonObject, string)> componentFields)
    {
        var name = node.GetString("name") ?? node.GetString("id") ?? node.GetString("prefab") ?? "Object";
        ctx.Object = name;
        ctx.Field = null;
        SceneObject obj;
        bool fromPrefab = false;
        if (node.GetString("prefab") is { } prefabName)
        {
            SceneObject template;
            ctx.Field = "prefab";
            try { template = PrefabLibrary.Get(ctx.Host, prefabName, ctx, node["prefab"]); }
            catch (ContentException e) when (ctx.Collecting) { ctx.Errors!.Add(e.Error); return null; }
            // The node's settings go to a copy, because references to the prefab are handed the
            // template itself. The copy keeps the template's name unless the node has a "name".
            obj = ObjectCopier.Copy(template);
            if (node.GetString("name") is { } n) obj.Name = n;
            fromPrefab = true;
        }
        else obj = new SceneObject(name, attach: false);

        if (node.GetString("id") is { } id)
        {
            ctx.Field = "id";
            // On a duplicate the first object keeps the id, so references lead to that one; the
            // second is still built.
            if (!ctx.Ids.TryAdd(id, obj)) ctx.Fail(node["id"], $"the id '{id}' is used twice");
        }
        ReadHeader(node, obj, ctx);

        if (node["components"] is { } compsNode)
        {
            ctx.Field = "components";
            if (compsNode is not JsonArray comps) ctx.Fail(compsNode, "expected a list of components");
            else
            {
                foreach (var cn in comps.Items)
                {
                    ctx.Field = "components";
                    if (cn is not JsonObject co || co.GetString("type") is not { } typeName)
                    {
                        ctx.Fail(cn, "expected a component with a \"type\"");
                        continue;
                    }
                    var type = ctx.Host.Types.Resolve(typeName, typeof(Component), out var problem);
                    if (type is null) { ctx.Fail(co["type"], problem!); continue; }
                    if (type == typeof(Transform)) { ctx.Fail(co["type"], "the transform is set with position, rotation and scale"); continue; }
                    // On a prefab copy an entry changes the component that is already there and
                    // adds one only if there is none. On a plain object each entry adds a
                    // component, so a type may occur twice.
                    Component? c = fromPrefab ? obj.GetComponent(type) : null;
                    if (c is null)
                    {
                        // Non-public constructors are accepted. An exception from the constructor
                        // arrives wrapped, which is why the message prefers the inner one.
                        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
                        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
                        {
                            ctx.Fail(co["type"], $"{typeName} cannot be created: {e.InnerException?.Message ?? e.Message}");
                            continue;
                        }
                        obj.AddComponentSilently(c);
                    }
                    if (co["enabled"] is { } en)
                    {
                        if (c is Behaviour b && en is JsonBool eb) b.SetEnabledSilently(eb.Value);
                        else ctx.Fail(en, "expected true or false (and only behaviours can be disabled)");
                    }
                    componentFields.Add((c, co, name));
                }
            }
        }

        foreach (var (key, value) in node.Properties)
        {
            if (!ObjectKeys.Contains(key))
            {
                ctx.Field = key;
                ctx.Fail(value, $"unknown object property '{key}' (expected one of {string.Join(", ", ObjectKeys)})");
            }
            else if (TextKeys.Contains(key) && value is not JsonString)
            {
                ctx.Field = key;
                ctx.Fail(value, $"expected text, found {value.Kind}");
            }
        }
        return obj;
    }

    /// <summary>
    /// A key that is missing or refused leaves the object's value alone, so a prefab copy keeps
    /// what the template had.
    /// </summary>
    private static void ReadHeader(JsonObject node, SceneObject obj, LoadContext ctx)
    {
        if (node["layer"] is { } layerNode)
        {
            ctx.Field = "layer";
            // A number must be 0 to 31, because a layer is one bit of the 32-bit mask that
            // ValueReader.ReadMask builds.
            if (layerNode is JsonString ls)
            {
                int layer = ctx.Host.Project.NameToLayer(ls.Value);
                if (layer < 0) ctx.Fail(layerNode, $"unknown layer '{ls.Value}'");
                else obj.Layer = layer;
            }
            else if (layerNode is JsonNumber { IsInteger: true, Value: >= 0 and <= 31 } ln) obj.Layer = (int)ln.Value;
            else ctx.Fail(layerNode, "expected a layer name or a number from 0 to 31");
        }
        if (node["tag"] is { } tagNode)
        {
            ctx.Field = "tag";
            if (tagNode is JsonString ts) obj.Tag = ts.Value;
            else ctx.Fail(tagNode, "expected text");
        }
        if (node["active"] is { } activeNode)
        {
            ctx.Field = "active";
            if (activeNode is JsonBool ab) obj._activeSelf = ab.Value;
            else ctx.Fail(activeNode, "expected true or false");
        }
        var t = obj.Transform;
        TryRead<Vector3>(node, "position", ctx, v => t.LocalPosition = v);
        if (node["rotation"] is not null) TryRead<Quaternion>(node, "rotation", ctx, v => t.LocalRotation = v);
        TryRead<Vector3>(node, "scale", ctx, v => t.LocalScale = v);
    }

    private static void TryRead<T>(JsonObject node, string key, LoadContext ctx, Action<T> apply)
    {
        if (node[key] is not { } v) return;
        ctx.Field = key;
        // SkipValue means the error has already been reported; apply has not run, so the old value
        // stays.
        try { apply((T)ValueReader.Read(v, typeof(T), ctx)!); }
        catch (SkipValue) { }
    }
}
