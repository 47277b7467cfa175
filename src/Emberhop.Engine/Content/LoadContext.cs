namespace Emberhop.Engine.Content;

/// <summary>State of one file's load: where we are (for messages), the ids seen, the assets referred to.</summary>
internal sealed class LoadContext
{
    public required GameHost Host { get; init; }
    public required string File { get; init; }
    public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);
    public required HashSet<string> AssetRefs { get; init; }
    /// <summary>When set, problems are collected and the load goes on (validation).</summary>
    public List<ContentError>? Errors { get; init; }
    public string? Object { get; set; }
    public string? Field { get; set; }

    /// <summary>Reports a problem: collected while validating, thrown otherwise.</summary>
    public void Fail(JsonNode? node, string message) => Fail(node?.Line ?? 0, message);

    public void Fail(int line, string message)
    {
        var e = new ContentError(File, line, Object, Field, message);
        if (Errors is null) throw new ContentException(e);
        Errors.Add(e);
    }

    public bool Collecting => Errors is not null;
}

/// <summary>Signals that a value could not be read and was reported; the field keeps its default.</summary>
internal sealed class SkipValue : Exception;
