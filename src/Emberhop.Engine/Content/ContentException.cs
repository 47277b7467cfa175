/*
 * Carries a ContentError through a throw: the message is its formatted text, while Error keeps
 * file, line and field separately readable.
 */
namespace Emberhop.Engine.Content;

/// <summary>A content error that stops a load.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentError error) : base(error.ToString()) => Error = error;

    public ContentException(string file, int line, string? obj, string? field, string message)
        : this(new ContentError(file, line, obj, field, message)) { }

    public ContentError Error { get; }
}
