namespace Emberhop.Engine.Content;

/// <summary>Thrown for malformed JSON, with the line and column (both from 1) of the fault.</summary>
public sealed class JsonSyntaxException(int line, int column, string message) : Exception(message)
{
    public JsonSyntaxException(int line, string message) : this(line, 0, message) { }

    public int Line { get; } = line;

    /// <summary>The column of the fault, counted in characters from 1; 0 when unknown.</summary>
    public int Column { get; } = column;
}
