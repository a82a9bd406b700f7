using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Lunaveils.Protocol;

namespace Lunaveils.Server.Cloud;

/// <summary>A request refused with a status and a short machine-readable message.</summary>
public sealed class RequestRefusedException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>Reading bounded JSON bodies and writing JSON answers.</summary>
internal static class HttpJson
{
    private const int MaxDepth = 64;

    /// <summary>
    /// The deepest value a gamer may store: an answer wraps it in two objects, and readers (the game's among them)
    /// stop at 64 levels.
    /// </summary>
    public const int MaxStoredDepth = MaxDepth - 2;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    /// <summary>Plain JSON text: answers are read by programs, never put into a page, so nothing needs HTML escaping.</summary>
    public static readonly JsonSerializerOptions TextOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The body as JSON; none when the body is empty. Too large: 413; not JSON: 400; text that is not Unicode
    /// (bytes that are not UTF-8, an escaped lone surrogate): 400; nested deeper than <paramref name="maxDepth"/>: 400.
    /// </summary>
    public static async Task<JsonNode?> ReadAsync(HttpContext context, long maxBytes, int maxDepth = MaxDepth)
    {
        var request = context.Request;
        if (request.ContentLength > maxBytes) throw new RequestRefusedException(StatusCodes.Status413PayloadTooLarge, "RequestTooLarge");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > maxBytes) throw new RequestRefusedException(StatusCodes.Status413PayloadTooLarge, "RequestTooLarge");
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0) return null;
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        JsonNode node;
        try
        {
            node = JsonNode.Parse(bytes.Span, documentOptions: DocumentOptions)
                   ?? throw new RequestRefusedException(StatusCodes.Status400BadRequest, "MalformedJson");
        }
        catch (JsonException)
        {
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "MalformedJson");
        }
        // Such text parses, and fails only when it is written out again: after it was stored.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span) || !EscapesAreText(bytes.Span, out var depth))
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "InvalidText");
        if (depth > maxDepth) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "TooDeep");
        return node;
    }

    /// <summary>Whether every escaped text of the (well-formed) JSON is Unicode; and how deep its containers nest.</summary>
    private static bool EscapesAreText(ReadOnlySpan<byte> json, out int depth)
    {
        depth = 0;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    depth = Math.Max(depth, reader.CurrentDepth + 1);
                    break;
                case JsonTokenType.String or JsonTokenType.PropertyName when reader.ValueIsEscaped:
                    try
                    {
                        reader.GetString();
                    }
                    catch (InvalidOperationException)
                    {
                        return false;
                    }
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// The body as a message of the wire protocol; the empty message when the body is empty. A body that is no
    /// object: 400 "ExpectedJsonObject"; a member of the wrong kind: 400 with <paramref name="refusal"/>'s text for
    /// the member's wire name, or "Invalid_" and the name.
    /// </summary>
    public static async Task<T> ReadMessageAsync<T>(HttpContext context, long maxBytes, Func<string, string?>? refusal = null) where T : new()
    {
        var node = await ReadAsync(context, maxBytes).ConfigureAwait(false);
        if (node is null) return new T();
        if (node is not JsonObject body) throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedJsonObject");
        return Message<T>(body, refusal);
    }

    /// <summary>The object as a message of the wire protocol, refused as <see cref="ReadMessageAsync{T}"/> refuses.</summary>
    public static T Message<T>(JsonObject body, Func<string, string?>? refusal = null) where T : new()
    {
        try
        {
            return body.Deserialize<T>(TextOptions) ?? new T();
        }
        catch (JsonException e)
        {
            var member = MemberOf(e.Path);
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, refusal?.Invoke(member) ?? "Invalid_" + member);
        }
    }

    // "$.events[0].name" names "name", "$.ids[2]" names "ids".
    private static string MemberOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "body";
        while (path.EndsWith(']') && path.LastIndexOf('[') is var open and > 0) path = path[..open];
        var dot = path.LastIndexOf('.');
        return dot < 0 ? "body" : path[(dot + 1)..];
    }

    /// <summary>A text member of a message: present, not empty and at most <paramref name="maxLength"/> characters.</summary>
    public static string RequiredText(string? value, string name, int maxLength)
        => value is { Length: > 0 } text && text.Length <= maxLength ? text : throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_" + name);

    public static async Task<JsonObject> ReadObjectAsync(HttpContext context, long maxBytes)
        => await ReadAsync(context, maxBytes).ConfigureAwait(false) as JsonObject
           ?? throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedJsonObject");

    /// <summary>A text member of at most <paramref name="maxLength"/> characters.</summary>
    public static string RequiredText(JsonObject body, string name, int maxLength)
    {
        if (body[name] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0 && text.Length <= maxLength) return text;
        throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_" + name);
    }

    /// <summary>A message of the wire protocol as the answer.</summary>
    public static Task WriteMessageAsync<T>(HttpContext context, T message, int status = StatusCodes.Status200OK)
    {
        Head(context.Response, status);
        return context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(message, TextOptions), context.RequestAborted).AsTask();
    }

    /// <summary>A message's text as it goes over the wire.</summary>
    public static string Text<T>(T message) => JsonSerializer.Serialize(message, TextOptions);

    public static Task WriteAsync(HttpContext context, JsonNode body, int status = StatusCodes.Status200OK)
    {
        Head(context.Response, status);
        return context.Response.WriteAsync(body.ToJsonString(TextOptions), Encoding.UTF8, context.RequestAborted);
    }

    private static void Head(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
    }

    public static Task WriteErrorAsync(HttpContext context, int status, string message)
        => WriteMessageAsync(context, new ErrorReply { Message = message }, status);
}

/// <summary>JSON text kept as it was stored, written into an answer without being parsed again.</summary>
[JsonConverter(typeof(Converter))]
internal sealed record StoredJson(string Json)
{
    private sealed class Converter : JsonConverter<StoredJson>
    {
        public override StoredJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => throw new NotSupportedException("Stored JSON is only written.");

        // As stored, checked at its write: parsing it again would refuse values that earlier versions let in.
        public override void Write(Utf8JsonWriter writer, StoredJson value, JsonSerializerOptions options) => writer.WriteRawValue(value.Json, skipInputValidation: true);
    }
}
