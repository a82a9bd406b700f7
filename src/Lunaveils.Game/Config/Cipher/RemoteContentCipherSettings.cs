namespace Orvani.Lunaveils.Config;

/// <summary>
/// The key and initialisation vector of the remote-content cipher (Base64 of 16 bytes each). They are build
/// settings, not secrets the client could keep: override them with LUNAVEILS_CONTENT_CIPHER_KEY and
/// LUNAVEILS_CONTENT_CIPHER_IV to match the content host. Never written to a log.
/// </summary>
public sealed class RemoteContentCipherSettings
{
    public const string DEFAULT_KEY = "q1n7Vd0sXk3Lr9YwTj2bMw==";
    public const string DEFAULT_IV = "Zc4pHs8uEf6gRa1oNy5iKw==";
    public const string KEY_VARIABLE = "LUNAVEILS_CONTENT_CIPHER_KEY";
    public const string IV_VARIABLE = "LUNAVEILS_CONTENT_CIPHER_IV";

    public RemoteContentCipherSettings(string keyBase64 = DEFAULT_KEY, string ivBase64 = DEFAULT_IV)
    {
        KeyBase64 = keyBase64 ?? throw new ArgumentNullException(nameof(keyBase64));
        IvBase64 = ivBase64 ?? throw new ArgumentNullException(nameof(ivBase64));
    }

    public string KeyBase64 { get; }
    public string IvBase64 { get; }

    /// <summary>The defaults, with whichever of the two variables is set taking its place.</summary>
    public static RemoteContentCipherSettings FromEnvironment()
    {
        var key = Environment.GetEnvironmentVariable(KEY_VARIABLE);
        var iv = Environment.GetEnvironmentVariable(IV_VARIABLE);
        return new RemoteContentCipherSettings(
            string.IsNullOrWhiteSpace(key) ? DEFAULT_KEY : key.Trim(),
            string.IsNullOrWhiteSpace(iv) ? DEFAULT_IV : iv.Trim());
    }

    public override string ToString() => nameof(RemoteContentCipherSettings);
}
