using Lunaveils.Engine.Storage;
using Lunaveils.Server.Cloud;
using Microsoft.Data.Sqlite;
using Orvani.Lunaveils.Online;

namespace Lunaveils.Desktop;

/// <summary>
/// The cloud back-end inside the game's process, for a player with no back-end address configured: loopback
/// only, on a free port, with one SQLite file in the user's data folder. It starts once the project is set up, or
/// at the first log-in when that comes first. A file that cannot serve (not a database, damaged pages, a folder in
/// its place, unreadable) is moved aside, kept, and the back-end starts over a fresh one; the account it held is then refused, and the log-in recovers from that.
/// A developer build's back-end (<paramref name="development"/>) also serves the developer menu's server batches.
/// </summary>
public sealed class EmbeddedCloudBackend(StoragePaths storage, bool development = false) : ICloudBackendLauncher, IAsyncDisposable
{
    public const string DatabaseFileName = "backend.db";

    private readonly object _gate = new();
    private Task<CloudBackend>? _start;

    public async Task<Uri> StartAsync(CancellationToken cancellationToken)
    {
        Task<CloudBackend> start;
        lock (_gate)
        {
            // A start that failed is tried again at the next log-in.
            if (_start is null || _start.IsFaulted || _start.IsCanceled)
                _start = Task.Run(() => StartAndAnswer(Path.Combine(storage.DataDirectory, DatabaseFileName), development), CancellationToken.None);
            start = _start;
        }
        // Awaited, so a failed start reaches the log-in with its own reason.
        return (await start.WaitAsync(cancellationToken).ConfigureAwait(false)).BaseAddress;
    }

    private static async Task<CloudBackend> StartAndAnswer(string path, bool development)
    {
        var backend = await StartOverUsableFile(path, development).ConfigureAwait(false);
        await FirstAnswer(backend.BaseAddress).ConfigureAwait(false);
        return backend;
    }

    /// <summary>
    /// One ping, answered or not: the first request through the HTTP stacks of both sides costs far more than any
    /// later one, and is paid here, in the background, rather than by the log-in the player waits for.
    /// </summary>
    private static async Task FirstAnswer(Uri address)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false, AllowAutoRedirect = false })
        {
            Timeout = TimeSpan.FromSeconds(5),
        };
        try
        {
            using var reply = await http.GetAsync(new Uri(address, "v1/ping")).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A back-end that does not answer fails the log-in with the log-in's own reason.
        }
    }

    private static Task<CloudBackend> StartOverUsableFile(string path, bool development)
    {
        if (DamageOf(path) is { } damage)
        {
            try
            {
                var copy = DamagedFile.SetAside(path, DateTime.UtcNow, "-wal", "-shm", "-journal");
                Console.Error.WriteLine($"The cloud back-end's {DatabaseFileName} cannot be used ({damage}); it is kept as {copy} and a new one is made.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left where it is: the start fails as it would have, and is tried again at the next log-in.
                Console.Error.WriteLine($"The cloud back-end's {DatabaseFileName} cannot be used ({damage}) nor moved aside: {e.Message}");
            }
        }
        return CloudBackend.StartAsync(new BackendOptions { SqlitePath = path, DevelopmentMode = development });
    }

    /// <summary>Why the file cannot serve as the back-end's database; none when it can (a missing or an empty file can).</summary>
    internal static string? DamageOf(string path)
    {
        if (Directory.Exists(path)) return "a folder stands in its place";
        if (!File.Exists(path)) return null;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var verdict = check.ExecuteScalar() as string;
            return verdict == "ok" ? null : "the check of its pages failed: " + verdict;
        }
        // Damaged pages, not a database, or a file that cannot be opened at all.
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 11 or 26 or 14)
        {
            return e.Message;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task<CloudBackend>? start;
        lock (_gate) start = _start;
        if (start is null) return;
        // A start still under way is waited for, so the back-end it brings up is closed too.
        try
        {
            await start.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A failed start left nothing to close; a log-in reports its own failures.
            return;
        }
        await start.Result.DisposeAsync().ConfigureAwait(false);
    }
}
