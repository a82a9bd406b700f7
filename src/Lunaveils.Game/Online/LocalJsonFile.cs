using Newtonsoft.Json;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// One value kept as a JSON file of its own (no type names), replaced whole so a crash during a write keeps the
/// previous file. The device services' desktop stores use it.
/// </summary>
internal static class LocalJsonFile
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        DateParseHandling = DateParseHandling.DateTimeOffset,
        Formatting = Formatting.Indented,
    };

    /// <summary>
    /// The stored value; none when there is no file. A file that cannot be read (a folder in its place, an empty or
    /// unreadable file, one that is not such a value) gives the reason.
    /// </summary>
    public static T? Read<T>(string path, out string? failure) where T : class
    {
        failure = null;
        if (Directory.Exists(path))
        {
            failure = "a folder stands in its place";
            return null;
        }
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path);
            // A write replaces the file whole, so an empty one was cut short by something else.
            if (string.IsNullOrWhiteSpace(text))
            {
                failure = "the file is empty";
                return null;
            }
            return JsonConvert.DeserializeObject<T>(text, Settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>Writes the value; false with the reason when the file cannot be written.</summary>
    public static bool TryWrite(string path, object value, out string? failure)
    {
        failure = null;
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temporary, JsonConvert.SerializeObject(value, Settings));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return false;
        }
    }
}
