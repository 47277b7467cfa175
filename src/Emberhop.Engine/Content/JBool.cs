/*
 * Holds a true or false value, with its wording for messages.
 */
namespace Emberhop.Engine.Content;

public sealed class JBool : JNode
{
    public required bool Value { get; init; }
    public override string Kind => "true or false";
}
