using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Lunaveils.Server.Cloud;

/// <summary>A request refused with a status and a short machine-readable message.</summary>
public sealed class RequestRefusedException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>Reading bounded JSON bodies and writing JSON answers.</summary>
internal static class HttpJson
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    /// <summary>Plain JSON text: answers are read by programs, never put into a page, so nothing needs HTML escaping.</summary>
    public static readonly JsonSerializerOptions TextOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The body as JSON; none when the body is empty. Too large: 413; not JSON: 400.</summary>
    public static async Task<JsonNode?> ReadAsync(HttpContext context, long maxBytes)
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
        try
        {
            return JsonNode.Parse(buffer.ToArray(), documentOptions: DocumentOptions)
                   ?? throw new RequestRefusedException(StatusCodes.Status400BadRequest, "MalformedJson");
        }
        catch (JsonException)
        {
            throw new RequestRefusedException(StatusCodes.Status400BadRequest, "MalformedJson");
        }
    }

    public static async Task<JsonObject> ReadObjectAsync(HttpContext context, long maxBytes)
        => await ReadAsync(context, maxBytes).ConfigureAwait(false) as JsonObject
           ?? throw new RequestRefusedException(StatusCodes.Status400BadRequest, "ExpectedJsonObject");

    /// <summary>A text member of at most <paramref name="maxLength"/> characters.</summary>
    public static string RequiredText(JsonObject body, string name, int maxLength)
    {
        if (body[name] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0 && text.Length <= maxLength) return text;
        throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_" + name);
    }

    public static bool OptionalBool(JsonObject body, string name)
        => body[name] switch
        {
            null => false,
            JsonValue v when v.TryGetValue<bool>(out var b) => b,
            _ => throw new RequestRefusedException(StatusCodes.Status400BadRequest, "Invalid_" + name),
        };

    public static Task WriteAsync(HttpContext context, JsonNode body, int status = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(body.ToJsonString(TextOptions), Encoding.UTF8, context.RequestAborted);
    }

    public static Task WriteErrorAsync(HttpContext context, int status, string message)
        => WriteAsync(context, new JsonObject { ["message"] = message }, status);
}
