/*
 * Holds the project's settings and reads them from the parsed project file. Parse starts from
 * Default and replaces only what the file gives, so a missing setting keeps its default. Layers
 * are read before collision pairs, which refer to them by name. Each reader helper returns a
 * checked value or throws a ContentException carrying the file, line and field, so the first
 * problem ends the parse.
 */
namespace Emberhop.Engine.Content;

/// <summary>Settings from <c>project.json</c> (see docs/content-format.md).</summary>
public sealed class ProjectSettings
{
    /// <summary>
    /// Indexed by two layer numbers and kept symmetric, so the order of the pair does not matter.
    /// </summary>
    private readonly bool[,] _collides = new bool[32, 32];

    /// <summary>
    /// The index is the layer number; a null entry is a layer with no name.
    /// </summary>
    public string[] Layers { get; } = new string[32];
    public List<string> BuildList { get; } = new();
    /// <summary>The line of each build list entry in <c>project.json</c>, for messages.</summary>
    internal List<int> BuildListLines { get; } = new();
    public List<InputAxis> Axes { get; } = new();
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public string Title { get; private set; } = "Emberhop";
    public float FixedDeltaTime { get; private set; } = 0.02f;
    public float Gravity { get; private set; } = -9.81f;

    /// <summary>
    /// The mask keeps only the low five bits, so the index stays in the table: 33 is read as 1 and
    /// -1 as 31.
    /// </summary>
    public bool LayersCollide(int a, int b) => _collides[a & 31, b & 31];

    /// <summary>
    /// Matches the exact name and returns the lowest index that has it, or -1 when none does.
    /// </summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Layers[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// Returns a new object on each call, which Parse relies on because it changes the result in
    /// place.
    /// </summary>
    public static ProjectSettings Default()
    {
        var p = new ProjectSettings();
        p.Layers[0] = "Default";
        p.Layers[1] = "TransparentFX";
        p.Layers[2] = "Ignore Raycast";
        p.Layers[4] = "Water";
        p.Layers[5] = "UI";
        // All pairs collide to begin with; the project file can only switch pairs off.
        for (int i = 0; i < 32; i++) for (int j = 0; j < 32; j++) p._collides[i, j] = true;
        p.Axes.AddRange(InputAxis.Defaults());
        return p;
    }

    public static ProjectSettings Parse(JsonObject root)
    {
        const string file = "project.json";
        var p = Default();
        // A misspelt setting would otherwise fall back to its default without a word.
        RefuseUnknown(root, file, null, TopLevelKeys);
        if (root["layers"] is { } layersNode)
        {
            if (layersNode is not JsonObject layers)
                throw new ContentException(file, layersNode.Line, null, "layers", "expected an object of layer index to name");
            // A layers section replaces the default names altogether, so a file that names only
            // layer 8 has no "Default" layer. Leaving the section out keeps the defaults.
            Array.Clear(p.Layers);
            foreach (var (key, value) in layers.Properties)
            {
                if (!int.TryParse(key, out int index) || index is < 0 or > 31)
                    throw new ContentException(file, value.Line, null, "layers", $"'{key}' is not a layer index from 0 to 31");
                // An empty name is refused as well as a value that is not text.
                if (value is not JsonString s || s.Value.Length == 0)
                    throw new ContentException(file, value.Line, null, "layers", "expected a layer name");
                p.Layers[index] = s.Value;
            }
        }
        if (root["ignoreCollisions"] is { } ignoreNode)
        {
            if (ignoreNode is not JsonArray pairs)
                throw new ContentException(file, ignoreNode.Line, null, "ignoreCollisions", "expected a list of [layer, layer] pairs");
            foreach (var pair in pairs.Items)
            {
                // Both names may be the same, which stops a layer from colliding with itself.
                if (pair is not JsonArray { Items.Count: 2 } two || two.Items[0] is not JsonString a || two.Items[1] is not JsonString b)
                    throw new ContentException(file, pair.Line, null, "ignoreCollisions", "expected a pair of layer names");
                // Names are resolved against the layers as they now stand, so this section must
                // stay after the one that reads them.
                int la = p.NameToLayer(a.Value), lb = p.NameToLayer(b.Value);
                if (la < 0 || lb < 0)
                    throw new ContentException(file, pair.Line, null, "ignoreCollisions", $"unknown layer '{(la < 0 ? a.Value : b.Value)}'");
                // Both orders are cleared to keep the table symmetric.
                p._collides[la, lb] = p._collides[lb, la] = false;
            }
        }
        if (root["buildList"] is { } buildNode)
        {
            if (buildNode is not JsonArray build)
                throw new ContentException(file, buildNode.Line, null, "buildList", "expected a list of scene names");
            foreach (var item in build.Items)
            {
                if (item is not JsonString s) throw new ContentException(file, item.Line, null, "buildList", "expected a scene name");
                p.BuildList.Add(s.Value);
                // Added in step with BuildList: the validator uses one index for both lists to
                // find the line of a missing scene.
                p.BuildListLines.Add(s.Line);
            }
        }
        if (root["axes"] is { } axesNode)
        {
            if (axesNode is not JsonArray axes) throw new ContentException(file, axesNode.Line, null, "axes", "expected a list of axes");
            // Axes in the file replace the defaults instead of adding to them, so an empty list
            // leaves no axes at all.
            p.Axes.Clear();
            foreach (var item in axes.Items)
            {
                // The name is the only required setting of an axis. Missing key lists become
                // empty, and missing rates become 3.
                if (item is not JsonObject a || a.GetString("name") is not { } name)
                    throw new ContentException(file, item.Line, null, "axes", "expected an axis with a name");
                RefuseUnknown(a, file, "axes", AxisKeys);
                p.Axes.Add(new InputAxis
                {
                    Name = name,
                    Positive = Keys(a["positive"], file),
                    Negative = Keys(a["negative"], file),
                    Sensitivity = NotNegative(a["sensitivity"], 3f, file, "axes.sensitivity"),
                    Gravity = NotNegative(a["gravity"], 3f, file, "axes.gravity"),
                });
            }
        }
        if (root["window"] is { } windowNode)
        {
            if (windowNode is not JsonObject window)
                throw new ContentException(file, windowNode.Line, null, "window", $"expected an object {{\"width\", \"height\", \"title\"}}, found {windowNode.Kind}");
            RefuseUnknown(window, file, "window", WindowKeys);
            // The fallbacks repeat the property initialisers, which apply when there is no window
            // section, so a change to a default must be made in both places.
            p.WindowWidth = WindowSize(window["width"], 540, file, "window.width");
            p.WindowHeight = WindowSize(window["height"], 960, file, "window.height");
            // A title that is present must be non-empty text; only a missing one keeps the
            // default.
            if (window["title"] is { } titleNode)
                p.Title = titleNode is JsonString { Value.Length: > 0 } title ? title.Value
                    : throw new ContentException(file, titleNode.Line, null, "window.title", $"expected the window's title as text, found {titleNode.Kind}");
        }
        p.FixedDeltaTime = Number(root["fixedDeltaTime"], 0.02f, file, "fixedDeltaTime");
        p.Gravity = Number(root["gravity"], -9.81f, file, "gravity");
        // Tested after the conversion to float, so a value such as 1e-50, which rounds to 0, is
        // refused too. The default is positive, so the node must exist whenever this fails.
        if (p.FixedDeltaTime <= 0)
            throw new ContentException(file, root["fixedDeltaTime"]!.Line, null, "fixedDeltaTime", "expected a positive number of seconds");
        return p;
    }

    /// <summary>
    /// Returns the fallback only for a missing node; a written null is an error. The order of the
    /// cases matters: a number that fails the range test, including one that overflowed to
    /// infinity, drops to the next case, which quotes it as written.
    /// </summary>
    private static float Number(JsonNode? node, float fallback, string file, string field) => node switch
    {
        null => fallback,
        JsonNumber { Value: var v } when double.IsFinite(v) && Math.Abs(v) <= ValueReader.MaxMagnitude => (float)v,
        JsonNumber n => throw new ContentException(file, node.Line, null, field,
            $"expected a finite number from {-ValueReader.MaxMagnitude} to {ValueReader.MaxMagnitude}, found {n.Raw}"),
        _ => throw new ContentException(file, node.Line, null, field, $"expected a number, found {node.Kind}"),
    };

    // An axis that moves by a negative amount runs away from its target instead of towards it.
    private static float NotNegative(JsonNode? node, float fallback, string file, string field)
    {
        float v = Number(node, fallback, file, field);
        // The fallbacks passed in are positive, so a negative result can only have come from a
        // number node, which the cast relies on.
        if (v < 0) throw new ContentException(file, node!.Line, null, field, $"expected a number of units per second, 0 or more, found {((JsonNumber)node).Raw}");
        return v;
    }

    private static int WindowSize(JsonNode? node, int fallback, string file, string field)
    {
        if (node is null) return fallback;
        // The number must be written as an integer, so 540.0 and 5.4e2 are refused. The range is
        // tested before the cast, so the value fits an int.
        if (node is JsonNumber { IsInteger: true, Value: >= 1 and <= MaxWindowSize } n) return (int)n.Value;
        throw new ContentException(file, node.Line, null, field, $"expected a whole number of pixels from 1 to {MaxWindowSize}");
    }

    private const int MaxWindowSize = 16384;

    /// <summary>
    /// These lists must grow with the settings that Parse reads, or a new setting would be refused
    /// as unknown.
    /// </summary>
    private static readonly string[] TopLevelKeys = ["layers", "ignoreCollisions", "buildList", "axes", "window", "fixedDeltaTime", "gravity"];
    private static readonly string[] AxisKeys = ["name", "positive", "negative", "sensitivity", "gravity"];
    private static readonly string[] WindowKeys = ["width", "height", "title"];

    /// <summary>
    /// Throws at the first key that is not in the known list. A misspelt "widht" inside "window" is
    /// reported as the field "window.widht".
    /// </summary>
    private static void RefuseUnknown(JsonObject obj, string file, string? within, string[] known)
    {
        foreach (var (key, value) in obj.Properties)
        {
            // The comparison is exact, so "Gravity" does not pass for "gravity".
            if (Array.IndexOf(known, key) >= 0) continue;
            string field = within is null ? key : $"{within}.{key}";
            throw new ContentException(file, value.Line, null, field,
                $"there is no setting '{key}'{(within is null ? "" : $" in '{within}'")}; expected one of {string.Join(", ", known)}");
        }
    }

    /// <summary>
    /// A missing node gives an empty array, so an axis may leave out either direction.
    /// </summary>
    private static Key[] Keys(JsonNode? node, string file)
    {
        if (node is null) return [];
        if (node is not JsonArray arr) throw new ContentException(file, node.Line, null, "axes", "expected a list of key names");
        var keys = new List<Key>();
        foreach (var item in arr.Items)
        {
            // Names must match the Key enum in case as well. The message quotes the text that was
            // found, or names the kind of value when it is not text.
            if (item is not JsonString s || !Enum.TryParse<Key>(s.Value, out var k))
                throw new ContentException(file, item.Line, null, "axes", $"unknown key {(item is JsonString js ? js.Value : item.Kind)}");
            keys.Add(k);
        }
        return keys.ToArray();
    }
}
