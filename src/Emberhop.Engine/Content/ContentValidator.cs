/*
 * Builds all named content on a temporary host and gathers what goes wrong into one shared error
 * list. Validate first needs readable project settings, then checks the build list, assets,
 * prefabs, sounds and scenes in that order; ValidateScene builds a single scene the same way.
 * Problems reach the list by two routes: the builders add to it directly and go on, while a thrown
 * ContentException ends only the item being built and is added by Check. Both methods make the
 * previously current host current again before they return their list.
 */
namespace Emberhop.Engine.Content;

/// <summary>Checks every content file and lists every problem found (the <c>validate</c> command).</summary>
public static class ContentValidator
{
    /// <summary>Every problem in <paramref name="content"/>, whose components may come from <paramref name="componentAssemblies"/>.</summary>
    public static List<ContentError> Validate(ContentSet content, IReadOnlyList<System.Reflection.Assembly>? componentAssemblies = null)
    {
        var errors = new List<ContentError>();
        // Later steps all need the settings, so a project file that cannot be read is reported
        // alone and ends the run.
        try { _ = content.Project; }
        catch (ContentException e)
        {
            errors.Add(e.Error);
            return errors;
        }
        var project = content.Project;
        for (int i = 0; i < project.BuildList.Count; i++)
            if (!content.HasScene(project.BuildList[i]))
                errors.Add(new ContentError("project.json", project.BuildListLines[i], null, "buildList",
                    $"the build list names scene '{project.BuildList[i]}', which does not exist"));

        // Taken before the temporary host exists, so that the host current now can be made current
        // again at the end.
        var previous = GameHost.CurrentOrNull;
        using (var host = new GameHost(new GameHostOptions { Content = content, Seed = 1, ComponentAssemblies = componentAssemblies ?? [] }))
        {
            var sink = new CapturingLogSink();
            host.Logger.AddSink(sink);
            // Each group of names is sorted ordinally so that the order of the report does not
            // depend on how the content set enumerates.
            foreach (var name in content.AssetNames.OrderBy(n => n, StringComparer.Ordinal))
                Check(errors, () =>
                {
                    var file = content.GetAssetOrNull(name)!;
                    AssetBuilder.Build(file, host, new HashSet<string>(), errors);
                });
            foreach (var name in content.PrefabNames.OrderBy(n => n, StringComparer.Ordinal))
                Check(errors, () =>
                {
                    // The prefab acts as its own referrer here, so a failure to load it is
                    // reported against its own file, at its root's line.
                    var ctx = new LoadContext { Host = host, File = "prefabs/" + name + ".json", AssetRefs = new HashSet<string>(), Errors = errors };
                    PrefabLibrary.Get(host, name, ctx, content.GetPrefabOrNull(name)?.Root);
                });
            foreach (var name in content.SoundNames.OrderBy(n => n, StringComparer.Ordinal))
                Check(errors, () =>
                {
                    // Check catches only ContentException, so the synth's own exception type is
                    // turned into a ContentError here; otherwise one bad sound would end the whole
                    // run.
                    try { Audio.SoundSynth.Read(content.GetSoundOrNull(name)!.Root); }
                    catch (Audio.SoundFileException e) { errors.Add(new ContentError("sounds/" + name + ".json", e.Line, null, null, e.Problem)); }
                });
            foreach (var name in content.SceneNames.OrderBy(n => n, StringComparer.Ordinal))
                Check(errors, () => SceneBuilder.Build(content.GetScene(name), host, new HashSet<string>(), errors));
        }
        previous?.MakeCurrent();
        // One fault can be met repeatedly: a prefab that fails to build leaves the cache and is
        // built again for the next scene that uses it.
        return errors.Distinct().ToList();
    }

    /// <summary>Checks one scene with the prefabs and assets it uses, on a scratch host (the running game is not touched).</summary>
    public static List<ContentError> ValidateScene(ContentSet content, string sceneName, IReadOnlyList<System.Reflection.Assembly>? componentAssemblies = null)
    {
        var errors = new List<ContentError>();
        if (!content.HasScene(sceneName))
        {
            errors.Add(new ContentError("scenes/" + sceneName + ".json", 0, null, null, $"there is no scene named '{sceneName}'"));
            return errors;
        }
        var previous = GameHost.CurrentOrNull;
        try
        {
            using var host = new GameHost(new GameHostOptions { Content = content, Seed = 1, ComponentAssemblies = componentAssemblies ?? [] });
            Check(errors, () => SceneBuilder.Build(content.GetScene(sceneName), host, new HashSet<string>(), errors));
        }
        catch (ContentException e) { errors.Add(e.Error); }
        finally { previous?.MakeCurrent(); }
        return errors.Distinct().ToList();
    }

    /// <summary>
    /// Runs one check and turns its ContentException into a list entry, so the next item still gets
    /// checked. Other exception types pass through.
    /// </summary>
    private static void Check(List<ContentError> errors, Action check)
    {
        try { check(); }
        catch (ContentException e) { errors.Add(e.Error); }
    }
}
