/*
 * Holds a text value, with its wording for messages.
 */
namespace Emberhop.Engine.Content;

public sealed class JString : JNode
{
    public required string Value { get; init; }
    public override string Kind => "text";
}
