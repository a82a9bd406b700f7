using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// A rejection of the cloud back-end's client library: an error code, an information text, the web status
/// (0 when no answer came) and the server's JSON data (when it sent any). Never carries a credential.
/// </summary>
public sealed class CloudException : Exception
{
    /// <summary>No answer: the back-end is down, unreachable or too slow.</summary>
    public const int NetworkError = 2000;

    /// <summary>An answer that is not the JSON the call expects.</summary>
    public const int MalformedReply = 2001;

    /// <summary>The back-end answered with a refusal; <see cref="HttpStatus"/> and <see cref="ServerData"/> tell which.</summary>
    public const int ServerRefused = 2002;

    /// <summary>The social network refused or failed.</summary>
    public const int SocialNetworkError = 2003;

    /// <summary>The client is not set up for any back-end.</summary>
    public const int NotConfigured = 2004;

    public const string MalformedReplyMessage = "malformed reply from back-end";

    public CloudException(int errorCode, string information, int httpStatus = 0, JObject? serverData = null, Exception? inner = null)
        : base(information, inner)
    {
        ErrorCode = errorCode;
        Information = information;
        HttpStatus = httpStatus;
        ServerData = serverData;
    }

    public int ErrorCode { get; }

    public string Information { get; }

    public int HttpStatus { get; }

    public JObject? ServerData { get; }

    public override string ToString() => $"{nameof(CloudException)} {ErrorCode} (HTTP {HttpStatus}): {Information}";
}
