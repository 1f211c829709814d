namespace MergeArena.Engine.Json;

/// <summary>
/// A JSON text could not be read into (or a value could not be written as) a record. The message
/// names the place in the document, as a path such as <c>$.units[2].health</c>.
/// </summary>
public sealed class JsonMapException : Exception
{
    /// <summary>Path of the offending value ("$" is the document itself); empty when it has no place.</summary>
    public string Path { get; }

    public JsonMapException(string path, string message, Exception? inner = null)
        : base(string.IsNullOrEmpty(path) ? message : $"{path}: {message}", inner)
    {
        Path = path ?? "";
    }
}
