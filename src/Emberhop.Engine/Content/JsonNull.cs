/*
 * Stands for a written null, as distinct from a missing property.
 */
namespace Emberhop.Engine.Content;

public sealed class JsonNull : JsonNode
{
    public override string Kind => "null";
}
