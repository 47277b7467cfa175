/*
 * Holds a parsed true or false, with its wording for messages.
 */
namespace Emberhop.Engine.Content;

public sealed class JsonBool : JsonNode
{
    public required bool Value { get; init; }
    public override string Kind => "true or false";
}
