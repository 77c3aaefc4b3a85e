namespace Parade.Engine;

/// <summary>
/// A content file that cannot be used (bad JSON, unknown component or field, wrong value, broken
/// reference). The message is the one line the store logs: it names the file and, where known,
/// the object path and the field. Loaders throw it; loads catch it, log it and return null.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
