/*
 * Builds hosts for the pooling tests from JSON held in memory, and gives short ways to reach what
 * the tests inspect. The two pooler methods write the JSON of one component and pass it to Host,
 * which adds the shared prefabs, loads the scene and returns before any frame has run. The
 * extension methods then find the pool, its journal and the live copies in that host.
 */
using System.Globalization;

using Emberhop.Engine;

namespace Emberhop.Game.Tests.Pooling;

/// <summary>Prefabs "Probe", "Plain" (no poolable) and "Puff", and a scene with one pool.</summary>
internal static class PoolFixture
{
    /// <summary>
    /// Probe and Plain have a position and rotation of their own, so a test can tell whether a copy
    /// took over its template's placement.
    /// </summary>
    private const string Prefabs = """
        {
          "prefabs/Probe.json": { "objects": [ { "name": "Probe", "position": [5, 1, 0], "rotation": [0, 90, 0], "components": [ { "type": "ProbePoolable" } ] } ] },
          "prefabs/Plain.json": { "objects": [ { "name": "Plain", "position": [0, 2, 0], "rotation": [0, 45, 0] } ] },
          "prefabs/Puff.json":  { "objects": [ { "name": "Puff", "components": [ { "type": "PooledEffect", "_lifetime": 0.5, "_startScale": [0.2, 0.2, 0.2], "_endScale": [1, 1, 1], "_riseSpeed": 2 } ] } ] }
        }
        """;

    /// <summary>A host with scene "S" loaded: object "Pool" at (10, 0, 0), scale 2, carrying <paramref name="poolComponent"/> (a JSON object).</summary>
    public static HeadlessHost Host(string poolComponent)
    {
        var files = new Dictionary<string, string>();
        // Each property becomes one content file: its name is the path and its raw JSON is the
        // text.
        using (var doc = System.Text.Json.JsonDocument.Parse(Prefabs))
            foreach (var p in doc.RootElement.EnumerateObject()) files[p.Name] = p.Value.GetRawText();
        // With two dollar signs only doubled braces insert a value, so the single braces stay
        // JSON. The offset and scale make world and local placement differ: the world origin is at
        // x = (0 - 10) / 2 = -5 in the pool's space.
        files["scenes/S.json"] = string.Create(CultureInfo.InvariantCulture,
            $$"""{ "objects": [ { "id": "pool", "name": "Pool", "position": [10, 0, 0], "scale": [2, 2, 2], "components": [ {{poolComponent}} ] } ] }""");
        var h = HeadlessHost.WithContent(files);
        h.LoadScene("S");
        return h;
    }

    /// <summary>
    /// The defaults turn prefilling off, so a test that asks for no initial size sees only the
    /// copies it causes itself.
    /// </summary>
    public static HeadlessHost PoolerHost(int initialSize = 0, string template = "Probe", bool setAsParent = false,
        bool disableItemsAtStart = false, bool worldPositionStay = true) =>
        Host($$"""
            { "type": "Pooler", "m_initialSize": {{initialSize}}, "m_template": { "prefab": "{{template}}" },
              "m_setAsParent": {{Json(setAsParent)}}, "m_disableItemsAtStart": {{Json(disableItemsAtStart)}}, "worldPositionStay": {{Json(worldPositionStay)}} }
            """);

    public static HeadlessHost SceneObjectPoolerHost(int initialSize, string template = "Plain", bool setAsParent = false, bool worldPositionStay = true) =>
        Host($$"""
            { "type": "SceneObjectPooler", "m_initialSize": {{initialSize}}, "m_template": { "prefab": "{{template}}" },
              "m_setAsParent": {{Json(setAsParent)}}, "worldPositionStay": {{Json(worldPositionStay)}} }
            """);

    /// <summary>
    /// Expects the loaded scene to hold the "Pool" object with this component.
    /// </summary>
    public static T Pool<T>(this HeadlessHost h) where T : Component =>
        h.Host.Scenes.ActiveSceneOrNull!.Find("Pool")!.GetComponent<T>()!;

    public static PoolJournal Journal(this HeadlessHost h) => h.Host.GetSystem<PoolJournal>();

    /// <summary>Live scene objects named <paramref name="name"/>, at any depth.</summary>
    public static List<SceneObject> Objects(this HeadlessHost h, string name)
    {
        var found = new List<SceneObject>();
        foreach (var root in h.Host.Scenes.ActiveSceneOrNull!.GetRootObjects()) Collect(root, name, found);
        return found;
    }

    /// <summary>
    /// Goes through the whole tree, parent before children. Switched-off objects are included, as
    /// only life and name are tested.
    /// </summary>
    private static void Collect(SceneObject o, string name, List<SceneObject> into)
    {
        if (o.IsAlive() && o.Name == name) into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, name, into);
    }

    /// <summary>
    /// Interpolating a bool directly would write True or False, which JSON does not accept.
    /// </summary>
    private static string Json(bool b) => b ? "true" : "false";
}
