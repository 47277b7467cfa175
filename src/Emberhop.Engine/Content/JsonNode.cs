namespace Emberhop.Engine.Content;

/// <summary>A parsed JSON value that remembers the line it starts on, for error messages.</summary>
public abstract class JsonNode
{
    public int Line { get; init; }
    public abstract string Kind { get; }
}
