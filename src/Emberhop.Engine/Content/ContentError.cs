namespace Emberhop.Engine.Content;

/// <summary>One problem in the content: where it is and what was expected. Line 0 means the file as a whole.</summary>
public sealed record ContentError(string File, int Line, string? Object, string? Field, string Message)
{
    public override string ToString()
    {
        var where = (Object, Field) switch
        {
            (null, null) => "",
            (null, _) => $" field '{Field}':",
            (_, null) => $" object '{Object}':",
            _ => $" object '{Object}', field '{Field}':",
        };
        return Line > 0 ? $"{File}:{Line}:{where} {Message}" : $"{File}:{where} {Message}";
    }
}
