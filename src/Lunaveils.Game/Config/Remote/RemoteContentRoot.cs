namespace Orvani.Lunaveils.Config;

/// <summary>
/// Where the program itself serves remote content, in place of the run environment's content root: the desktop
/// build with no content address set serves the shipped content on a loopback port. <see cref="Resolve"/> is asked
/// when the remote-content settings are first read; null keeps the settings' own root.
/// </summary>
public sealed class RemoteContentRoot(Func<string?>? resolve = null)
{
    /// <summary>The environment variable that points the game at a content host ("https://content.example/").</summary>
    public const string AddressVariable = "LUNAVEILS_CONTENT_URL";

    public static readonly RemoteContentRoot None = new();

    public string? Resolve() => resolve?.Invoke();
}
