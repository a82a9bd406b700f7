using Newtonsoft.Json;

namespace Lunaveils.Engine.Json;

/// <summary>A document that could not be read, with where it came from and where in it reading stopped.</summary>
public sealed class JsonDocumentException : Exception
{
    public JsonDocumentException(string sourceName, int lineNumber, int linePosition, string? path, Exception inner)
        : base($"Cannot read JSON from '{sourceName}' at line {lineNumber}, position {linePosition}: {inner.Message}", inner)
    {
        SourceName = sourceName;
        LineNumber = lineNumber;
        LinePosition = linePosition;
        Path = path;
    }

    public string SourceName { get; }
    public int LineNumber { get; }
    public int LinePosition { get; }

    /// <summary>JSON path of the member being read, when known.</summary>
    public string? Path { get; }
}

/// <summary>Reading and writing with the shared settings (<see cref="JsonSettings.Create"/> unless told otherwise).</summary>
public static class Json
{
    /// <summary>
    /// Reads <paramref name="text"/> as a <typeparamref name="T"/>. Empty text gives the default value.
    /// Any failure of the document or of a converter becomes a <see cref="JsonDocumentException"/> naming <paramref name="sourceName"/>.
    /// </summary>
    public static T? Parse<T>(string text, string sourceName, JsonSerializerSettings? settings = null)
        => (T?)Parse(text, typeof(T), sourceName, settings);

    public static object? Parse(string text, Type type, string sourceName, JsonSerializerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        var serializer = JsonSerializer.Create(settings ?? JsonSettings.Default);
        serializer.CheckAdditionalContent = true;
        using var reader = new JsonTextReader(new StringReader(text));
        try
        {
            return serializer.Deserialize(reader, type);
        }
        // Not only the reader's own errors: odd input (a null "$type", say) can make the library itself throw, and that is still the document's fault.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw Wrap(ex, sourceName, reader);
        }
    }

    /// <summary>Writes <paramref name="value"/> as its declared type <typeparamref name="T"/> (that matters for "$type" under type-name settings).</summary>
    public static string Serialize<T>(T value, JsonSerializerSettings? settings = null, Formatting formatting = Formatting.None)
        => JsonConvert.SerializeObject(value, typeof(T), formatting, settings ?? JsonSettings.Default);

    private static JsonDocumentException Wrap(Exception ex, string sourceName, JsonTextReader reader)
    {
        // Newtonsoft's own exceptions know the exact spot; for a converter's exception the reader's position is the next best.
        var (line, position, path) = ex switch
        {
            JsonReaderException r when r.LineNumber > 0 => (r.LineNumber, r.LinePosition, r.Path),
            JsonSerializationException s when s.LineNumber > 0 => (s.LineNumber, s.LinePosition, s.Path),
            _ => (reader.LineNumber, reader.LinePosition, reader.Path),
        };
        return new JsonDocumentException(sourceName, line, position, path, ex);
    }
}
