namespace Emberhop.Engine.Content;

/// <summary>Thrown for malformed JSON, with the line of the fault.</summary>
public sealed class JsonSyntaxException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
