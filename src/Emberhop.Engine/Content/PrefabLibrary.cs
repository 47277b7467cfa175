/*
 * Builds each prefab of a host on first request and hands out the same template afterwards from
 * the host's cache. Get stores a placeholder before it calls SceneBuilder, so a prefab that leads
 * back to itself is noticed instead of recursing without end. The asset names a prefab uses are
 * kept beside its template and added to the referrer's set on each successful request.
 */
namespace Emberhop.Engine.Content;

/// <summary>Prefab templates of a host: built once from their files, never part of a scene.</summary>
internal static class PrefabLibrary
{
    /// <summary>The template of prefab <paramref name="name"/>; errors name the referring value <paramref name="at"/>.</summary>
    public static SceneObject Get(GameHost host, string name, LoadContext referrer, JsonNode? at)
    {
        int line = at?.Line ?? 0;
        var cache = host.PrefabCache;
        if (cache.TryGetValue(name, out var entry))
        {
            // A null template means this prefab is still being built further up the call stack,
            // either directly or through another prefab.
            if (entry.Template is null)
                throw new ContentException(referrer.File, line, referrer.Object, referrer.Field, $"prefab '{name}' contains itself");
            // A cached prefab is not built again, so its assets must be passed on here or this
            // referrer would miss them.
            referrer.AssetRefs.UnionWith(entry.AssetRefs);
            return entry.Template;
        }
        var file = host.Content.GetPrefabOrNull(name)
                   ?? throw new ContentException(referrer.File, line, referrer.Object, referrer.Field, $"there is no prefab named '{name}'");
        var refs = new HashSet<string>(StringComparer.Ordinal);
        cache[name] = new PrefabEntry(null, refs);
        try
        {
            var roots = SceneBuilder.Build(file, host, refs, referrer.Errors);
            if (roots.Count != 1)
                throw new ContentException(file.File, file.Root.Line, null, null, $"a prefab has exactly one root object, found {roots.Count}");
            var template = roots[0];
            MarkTemplate(template);
            cache[name] = new PrefabEntry(template, refs);
            referrer.AssetRefs.UnionWith(refs);
            return template;
        }
        catch
        {
            // Without this the placeholder would stay, and the next request would wrongly report
            // that the prefab contains itself.
            cache.Remove(name);
            throw;
        }
    }

    /// <summary>
    /// Marks the whole tree, children included, and detaches each object from its scene.
    /// </summary>
    private static void MarkTemplate(SceneObject obj)
    {
        obj._isTemplate = true;
        obj._scene = null;
        foreach (var c in obj.Transform.Children) MarkTemplate(c.SceneObject);
    }
}

/// <summary>
/// A null Template marks a build in progress.
/// </summary>
internal sealed record PrefabEntry(SceneObject? Template, HashSet<string> AssetRefs);
