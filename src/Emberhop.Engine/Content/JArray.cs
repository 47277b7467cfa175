/*
 * Holds a list's items in order, with its wording for messages.
 */
namespace Emberhop.Engine.Content;

public sealed class JArray : JNode
{
    public List<JNode> Items { get; } = new();
    public override string Kind => "a list";
}
