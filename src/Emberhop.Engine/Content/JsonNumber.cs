/*
 * Keeps a number both as a double and as its source text.
 */
namespace Emberhop.Engine.Content;

public sealed class JsonNumber : JsonNode
{
    public required double Value { get; init; }
    public required string Raw { get; init; }
    /// <summary>
    /// Judged by spelling, not value: 10 is an integer, 10.0 and 1e1 are not.
    /// </summary>
    public bool IsInteger => Raw.IndexOfAny(['.', 'e', 'E']) < 0;
    public override string Kind => "a number";
}
