namespace Emberhop.Engine;

/// <summary>A settings value that knows how to copy itself for <c>Instantiate</c>, redirecting references.</summary>
public interface ICopyable
{
    object CopyWith(Func<EngineObject, EngineObject> remap);
}
