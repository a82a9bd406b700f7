using Lunaveils.Engine.Storage;
using Lunaveils.Server.Cloud;
using Orvani.Lunaveils.Online;

namespace Lunaveils.Desktop;

/// <summary>
/// The cloud back-end inside the game's process, for a player with no back-end address configured: loopback
/// only, on a free port, with one SQLite file in the user's data folder. It starts at the first log-in.
/// </summary>
public sealed class EmbeddedCloudBackend(StoragePaths storage) : ICloudBackendLauncher, IAsyncDisposable
{
    public const string DatabaseFileName = "backend.db";

    private readonly object _gate = new();
    private Task<CloudBackend>? _start;

    public Task<Uri> StartAsync(CancellationToken cancellationToken)
    {
        Task<CloudBackend> start;
        lock (_gate)
        {
            // A start that failed is tried again at the next log-in.
            if (_start is null || _start.IsFaulted || _start.IsCanceled)
                _start = Task.Run(() => CloudBackend.StartAsync(new BackendOptions { SqlitePath = Path.Combine(storage.DataDirectory, DatabaseFileName) }),
                    CancellationToken.None);
            start = _start;
        }
        return start.ContinueWith(t => t.Result.BaseAddress, cancellationToken, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    public async ValueTask DisposeAsync()
    {
        Task<CloudBackend>? start;
        lock (_gate) start = _start;
        if (start is { IsCompletedSuccessfully: true }) await start.Result.DisposeAsync().ConfigureAwait(false);
    }
}
