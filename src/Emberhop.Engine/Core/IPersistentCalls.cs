namespace Emberhop.Engine;

/// <summary>The calls authored into a response list, by position, for tools and debug logs.</summary>
public interface IPersistentCalls
{
    int PersistentCallCount { get; }
    string GetPersistentMethodName(int index);
}
