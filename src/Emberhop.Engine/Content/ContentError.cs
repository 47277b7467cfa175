namespace Emberhop.Engine.Content;

/// <summary>One problem in the content: where it is and what was expected.</summary>
public sealed record ContentError(string File, int Line, string? Object, string? Field, string Message)
{
    public override string ToString()
    {
        var where = Object is null ? "" : Field is null ? $" object '{Object}':" : $" object '{Object}', field '{Field}':";
        return $"{File}:{Line}:{where} {Message}";
    }
}
