using System.Globalization;
using System.Text;
using System.Text.Json;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using TextJsonException = System.Text.Json.JsonException;

namespace Lunaveils.Engine.Audio;

/// <summary>
/// The authored audio items, grouped in categories, as the resource "Audio/Audio Items" holds them: each item names
/// the clip it plays (a resource path of a WAV file) and how loud, whether it loops and how often it may start.
/// </summary>
public sealed class AudioCatalogue
{
    /// <summary>Seconds a new music track takes to replace the old one; category fades take as long.</summary>
    [JsonProperty("musicCrossFadeTime")] public float MusicCrossFadeTime { get; set; } = 1f;

    [JsonProperty("categories")] public List<AudioCategoryData> Categories { get; set; } = new();
}

public sealed class AudioCategoryData
{
    [JsonProperty("name")] public string Name { get; set; } = "";

    /// <summary>"Music" or "Sfx": which exposed mixer parameter the category answers to.</summary>
    [JsonProperty("group")] public MixerGroup Group { get; set; } = MixerGroup.Sfx;

    [JsonProperty("volume")] public float Volume { get; set; } = 1f;

    [JsonProperty("items")] public List<AudioItemData> Items { get; set; } = new();
}

public sealed class AudioItemData
{
    [JsonProperty("name")] public string Name { get; set; } = "";

    /// <summary>The resource path of the clip, without its extension.</summary>
    [JsonProperty("clip")] public string Clip { get; set; } = "";

    [JsonProperty("volume")] public float Volume { get; set; } = 1f;

    [JsonProperty("loop")] public bool Loop { get; set; }

    /// <summary>Seconds after a start during which a new start of the item is skipped.</summary>
    [JsonProperty("minTimeBetweenPlays")] public float MinTimeBetweenPlays { get; set; }
}

/// <summary>
/// Reads the audio items without the general serializer: the document is read before the first frame, where a
/// reflection-built contract costs more than the whole file. Reads what that serializer read: member names in any
/// case, unknown members skipped, comments and trailing commas allowed, the group by name or number, numbers also as
/// text; a null member keeps its default.
/// </summary>
public static class AudioCatalogueReader
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The catalogue in <paramref name="text"/>; an empty one for empty text or null.</summary>
    /// <exception cref="JsonDocumentException">The text is not such a document.</exception>
    public static AudioCatalogue Read(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var catalogue = new AudioCatalogue();
        if (string.IsNullOrWhiteSpace(text)) return catalogue;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), Options);
        try
        {
            Next(ref reader);
            if (reader.TokenType != JsonTokenType.Null) ReadCatalogue(ref reader, catalogue);
            // Anything after the document is an error, as a second value would be.
            if (reader.Read()) throw new FormatException($"Additional content after the document: {reader.TokenType}.");
            return catalogue;
        }
        catch (Exception e) when (e is TextJsonException or FormatException or OverflowException or InvalidOperationException)
        {
            var (line, position) = e is TextJsonException { LineNumber: { } l, BytePositionInLine: { } p } ? ((int)l + 1, (int)p + 1) : (0, 0);
            throw new JsonDocumentException(sourceName, line, position, null, e);
        }
    }

    private static void ReadCatalogue(ref Utf8JsonReader reader, AudioCatalogue catalogue)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        while (NextMember(ref reader, out var name))
        {
            if (Is(name, "musicCrossFadeTime")) catalogue.MusicCrossFadeTime = Float(ref reader, catalogue.MusicCrossFadeTime);
            else if (Is(name, "categories")) ReadList(ref reader, catalogue.Categories, ReadCategory);
            else reader.Skip();
        }
    }

    private static AudioCategoryData ReadCategory(ref Utf8JsonReader reader)
    {
        var category = new AudioCategoryData();
        Expect(ref reader, JsonTokenType.StartObject);
        while (NextMember(ref reader, out var name))
        {
            if (Is(name, "name")) category.Name = Text(ref reader, category.Name);
            else if (Is(name, "group")) category.Group = Group(ref reader, category.Group);
            else if (Is(name, "volume")) category.Volume = Float(ref reader, category.Volume);
            else if (Is(name, "items")) ReadList(ref reader, category.Items, ReadItem);
            else reader.Skip();
        }
        return category;
    }

    private static AudioItemData ReadItem(ref Utf8JsonReader reader)
    {
        var item = new AudioItemData();
        Expect(ref reader, JsonTokenType.StartObject);
        while (NextMember(ref reader, out var name))
        {
            if (Is(name, "name")) item.Name = Text(ref reader, item.Name);
            else if (Is(name, "clip")) item.Clip = Text(ref reader, item.Clip);
            else if (Is(name, "volume")) item.Volume = Float(ref reader, item.Volume);
            else if (Is(name, "loop")) item.Loop = Bool(ref reader, item.Loop);
            else if (Is(name, "minTimeBetweenPlays")) item.MinTimeBetweenPlays = Float(ref reader, item.MinTimeBetweenPlays);
            else reader.Skip();
        }
        return item;
    }

    private delegate T ElementReader<out T>(ref Utf8JsonReader reader);

    /// <summary>Adds the array's elements to the list (a null array adds none); a null element is left out.</summary>
    private static void ReadList<T>(ref Utf8JsonReader reader, List<T> list, ElementReader<T> element)
    {
        if (reader.TokenType == JsonTokenType.Null) return;
        Expect(ref reader, JsonTokenType.StartArray);
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray) return;
            if (reader.TokenType == JsonTokenType.Null) continue;
            list.Add(element(ref reader));
        }
    }

    /// <summary>Moves to the next member's value; false at the end of the object.</summary>
    private static bool NextMember(ref Utf8JsonReader reader, out string name)
    {
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            name = "";
            return false;
        }
        name = reader.GetString()!;
        Next(ref reader);
        return true;
    }

    private static bool Is(string name, string member) => string.Equals(name, member, StringComparison.OrdinalIgnoreCase);

    private static string Text(ref Utf8JsonReader reader, string fallback) => reader.TokenType switch
    {
        JsonTokenType.Null => fallback,
        JsonTokenType.String => reader.GetString()!,
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => Encoding.UTF8.GetString(reader.ValueSpan),
        _ => throw new FormatException($"Expected a text, found {reader.TokenType}."),
    };

    private static float Float(ref Utf8JsonReader reader, float fallback) => reader.TokenType switch
    {
        JsonTokenType.Null => fallback,
        JsonTokenType.Number => reader.GetSingle(),
        JsonTokenType.String => float.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => throw new FormatException($"Expected a number, found {reader.TokenType}."),
    };

    private static bool Bool(ref Utf8JsonReader reader, bool fallback) => reader.TokenType switch
    {
        JsonTokenType.Null => fallback,
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        JsonTokenType.String => bool.Parse(reader.GetString()!),
        _ => throw new FormatException($"Expected true or false, found {reader.TokenType}."),
    };

    private static MixerGroup Group(ref Utf8JsonReader reader, MixerGroup fallback) => reader.TokenType switch
    {
        JsonTokenType.Null => fallback,
        JsonTokenType.Number => (MixerGroup)reader.GetInt32(),
        JsonTokenType.String when Enum.TryParse<MixerGroup>(reader.GetString(), ignoreCase: true, out var group) => group,
        _ => throw new FormatException($"Expected the group \"Music\" or \"Sfx\", found {reader.TokenType}."),
    };

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new FormatException("The document ends too early.");
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type) throw new FormatException($"Expected {type}, found {reader.TokenType}.");
    }
}
