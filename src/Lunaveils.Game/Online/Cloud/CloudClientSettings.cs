namespace Orvani.Lunaveils.Online;

/// <summary>One back-end environment: where its server is. No address means the back-end the game starts itself.</summary>
public sealed record CloudEnvironment(string Name, Uri? Address);

/// <summary>
/// The client library's settings: the back-end environments, the selected one, and how long one request may take.
/// </summary>
public sealed class CloudClientSettings
{
    /// <summary>The environment variable that points the game at a back-end ("https://cloud.example/", or "http://127.0.0.1:5090/" on this machine).</summary>
    public const string AddressVariable = "LUNAVEILS_BACKEND_URL";

    public static readonly TimeSpan DefaultRequestTimeOut = TimeSpan.FromSeconds(10);

    private int _selectedIndex;

    public CloudClientSettings(IReadOnlyList<CloudEnvironment> environments)
    {
        if (environments.Count == 0) throw new ArgumentException("At least one back-end environment is needed.", nameof(environments));
        Environments = environments;
    }

    public IReadOnlyList<CloudEnvironment> Environments { get; }

    /// <summary>The index of the environment in use; one past the list clamps to its end.</summary>
    public int SelectedIndex
    {
        get => _selectedIndex;
        set => _selectedIndex = Math.Clamp(value, 0, Environments.Count - 1);
    }

    public CloudEnvironment Selected => Environments[SelectedIndex];

    /// <summary>Every request of the client library fails with a network error after this.</summary>
    public TimeSpan RequestTimeOut { get; init; } = DefaultRequestTimeOut;

    /// <summary>The largest answer the client reads.</summary>
    public long MaxResponseBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>
    /// Development (0) and production (1), both the given address, or the back-end the game starts itself when
    /// there is none.
    /// </summary>
    public static CloudClientSettings For(Uri? address) => new([new CloudEnvironment("Development", address), new CloudEnvironment("Production", address)]);

    /// <summary>The settings with the address from <see cref="AddressVariable"/>, when set.</summary>
    /// <exception cref="ArgumentException">The variable holds no address the game may send credentials to.</exception>
    public static CloudClientSettings FromEnvironment(Func<string, string?> variable) => For(ParseAddress(variable(AddressVariable)));

    /// <summary>
    /// The back-end's address with a closing '/'; none for an empty text. Every request carries the gamer's id and
    /// secret, so the address is https, or plain http only to this machine.
    /// </summary>
    /// <exception cref="ArgumentException">Not such an address, or one that carries credentials of its own.</exception>
    public static Uri? ParseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            || uri.UserInfo.Length > 0)
            throw new ArgumentException($"{AddressVariable} must be an https address (http only on this machine) without credentials.");
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}

/// <summary>Starts the back-end inside the game's process when no address is configured.</summary>
public interface ICloudBackendLauncher
{
    /// <summary>The address of the running back-end; the first call starts it, later calls share that start.</summary>
    Task<Uri> StartAsync(CancellationToken cancellationToken);
}
