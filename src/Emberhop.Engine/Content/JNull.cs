/*
 * Stands for an explicit null, as distinct from a missing property.
 */
namespace Emberhop.Engine.Content;

public sealed class JNull : JNode
{
    public override string Kind => "null";
}
