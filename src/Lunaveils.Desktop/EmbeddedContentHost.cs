using Lunaveils.Server;
using Orvani.Lunaveils.Config;

namespace Lunaveils.Desktop;

/// <summary>
/// The content host inside the game's process, for a player with no content address configured: the shipped remote
/// content (configuration, levels, announcements) on a free loopback port. It starts with the program and is waited
/// for only when the remote-content settings are first read.
/// </summary>
public sealed class EmbeddedContentHost : IAsyncDisposable
{
    private readonly Task<ContentHost>? _start;
    private readonly string? _address;

    private EmbeddedContentHost(Task<ContentHost>? start, string? address)
    {
        _start = start;
        _address = address;
    }

    /// <summary>The address the environment names, or else the shipped content served from <paramref name="folder"/>.</summary>
    public static EmbeddedContentHost Start(string folder)
    {
        var address = Environment.GetEnvironmentVariable(RemoteContentRoot.AddressVariable);
        if (!string.IsNullOrWhiteSpace(address)) return new EmbeddedContentHost(null, address.Trim());
        return new EmbeddedContentHost(Task.Run(() => ContentHost.StartAsync(folder)), null);
    }

    /// <summary>The root for the game: the environment's address, the running host's, or none when it could not start.</summary>
    public RemoteContentRoot Root => new(() =>
    {
        if (_address is not null) return _address;
        try
        {
            return _start!.GetAwaiter().GetResult().BaseAddress.ToString();
        }
        catch (Exception error) when (error is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Console.Error.WriteLine("The built-in content host could not start: " + error.Message);
            return null;
        }
    });

    public async ValueTask DisposeAsync()
    {
        if (_start is { IsCompletedSuccessfully: true }) await _start.Result.DisposeAsync().ConfigureAwait(false);
    }
}
