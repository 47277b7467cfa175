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

/// <summary>A content error that stops a load.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentError error) : base(error.ToString()) => Error = error;

    public ContentException(string file, int line, string? obj, string? field, string message)
        : this(new ContentError(file, line, obj, field, message)) { }

    public ContentError Error { get; }
}
