/*
 * Holds parsed text with its escapes already resolved.
 */
namespace Emberhop.Engine.Content;

public sealed class JsonString : JsonNode
{
    public required string Value { get; init; }
    public override string Kind => "text";
}
