/*
 * Holds a parsed list's items in the order they were read.
 */
namespace Emberhop.Engine.Content;

public sealed class JsonArray : JsonNode
{
    public List<JsonNode> Items { get; } = new();
    public override string Kind => "a list";
}
