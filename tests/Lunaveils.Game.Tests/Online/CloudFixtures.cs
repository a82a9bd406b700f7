using Lunaveils.Engine.Web;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Lunaveils.Server.Cloud;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Foundation.Objects;
using Orvani.Lunaveils.Tests.Localisation;
using R3;
using Xunit.Sdk;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// Back-end client settings for tests that are not about time-outs. There a request's time-out is only a hang guard:
/// on a busy machine the test run's thread pool falls seconds behind (work queued behind dozens of items, threads
/// not scheduled), so the game's own 10 s fails requests that the back-end answered.
/// </summary>
internal static class TestCloud
{
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);

    public static CloudClientSettings For(Uri? address)
        => new([new CloudEnvironment("Development", address), new CloudEnvironment("Production", address)]) { RequestTimeOut = HangGuard };
}

/// <summary>
/// The player's answer to the social network's sign-in, for tests that are not about the sign-in window: the
/// identity is made through the network's own registration, or signed in to when it exists already.
/// </summary>
internal sealed class ScriptedSignIn(string name, global::Lunaveils.Engine.Reactive.MainThreadDispatcher dispatcher, string password = BackendCaller.TestPassword)
    : ISocialSignInPrompt
{
    public int Asked { get; private set; }

    public async Task<SocialAccessToken?> AskAsync(ISocialAccountNetwork network)
    {
        Asked++;
        // Announced as the sign-in window's own calls are, so a host that waits for the back-end's answers waits for these.
        dispatcher.Await();
        try
        {
            var made = await network.SignInAsync(name, password, create: true);
            if (made.Refusal == SocialSignInRefusal.NameTaken) made = await network.SignInAsync(name, password, create: false);
            return made.Token;
        }
        finally
        {
            dispatcher.PostAwaited(static () => { });
        }
    }
}

internal static class SocialSignInScripts
{
    /// <summary>Answers the social network's sign-ins of this game with the identity's name and password.</summary>
    public static ScriptedSignIn SignInAs(this global::Lunaveils.Engine.DI.Context project, string name)
    {
        var prompt = new ScriptedSignIn(name, project.Resolve<global::Lunaveils.Engine.Reactive.MainThreadDispatcher>());
        project.Resolve<SocialSignInHost>().Prompt = prompt;
        return prompt;
    }
}

/// <summary>The storage a back-end under test runs on.</summary>
public enum TestStorage
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A cloud back-end on 127.0.0.1 with a free port and a database of its own: a temporary SQLite file, or a fresh
/// database on the PostgreSQL server that <see cref="PostgresVariable"/> names (the test is skipped without one).
/// </summary>
internal sealed class TestBackend : IAsyncDisposable
{
    public const string PostgresVariable = "LUNAVEILS_TEST_POSTGRES";

    private readonly string? _folder;
    private readonly string? _database;

    private TestBackend(CloudBackend backend, BackendOptions options, string? folder, string? database, TimeProvider? clock)
    {
        Clock = clock;
        Backend = backend;
        Options = options;
        _folder = folder;
        _database = database;
    }

    public CloudBackend Backend { get; private set; }

    /// <summary>The server's clock; the system's when none was given.</summary>
    public TimeProvider? Clock { get; }
    public BackendOptions Options { get; }
    public Uri Address => Backend.BaseAddress;
    public IBackendStore Store => Backend.Store;

    /// <summary>The server's connection string for PostgreSQL tests; none: those tests are skipped.</summary>
    public static string? PostgresServer => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static async Task<TestBackend> StartAsync(TestStorage storage, Func<BackendOptions, BackendOptions>? adjust = null, TimeProvider? clock = null)
    {
        var options = new BackendOptions { Port = 0 };
        string? folder = null, database = null;
        if (storage == TestStorage.Postgres)
        {
            var server = PostgresServer ?? throw new InvalidOperationException("No PostgreSQL server for the test.");
            database = "lunaveils_test_" + Guid.NewGuid().ToString("N")[..12];
            await using (var admin = new Npgsql.NpgsqlConnection(server))
            {
                await admin.OpenAsync();
                await using var create = admin.CreateCommand();
                create.CommandText = "CREATE DATABASE " + database;
                await create.ExecuteNonQueryAsync();
            }
            options = options with
            {
                Storage = BackendStorage.Postgres,
                PostgresConnection = new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = database }.ConnectionString,
            };
        }
        else
        {
            folder = Directory.CreateTempSubdirectory("lunaveils-backend-").FullName;
            options = options with { SqlitePath = Path.Combine(folder, "backend.db") };
        }
        if (adjust is not null) options = adjust(options);
        return new TestBackend(await CloudBackend.StartAsync(options, clock: clock), options, folder, database, clock);
    }

    /// <summary>The level in the gamer's cloud save as the game stores it; none when it holds no save.</summary>
    public int? StoredLevel(string gamerId)
    {
        var stored = Store.GetValueAsync(gamerId, "private", CloudSaveService.CLOUD_SAVE_JSON_KEY, CancellationToken.None).GetAwaiter().GetResult();
        // The adapter stores the document's text as a JSON text value.
        if (stored is null || Newtonsoft.Json.JsonConvert.DeserializeObject<string>(stored.Json) is not { } value || !value.StartsWith('"')) return null;
        var text = Newtonsoft.Json.JsonConvert.DeserializeObject<string>(value)!;
        return (int)Newtonsoft.Json.Linq.JObject.Parse(text)["playerStateData"]!["level"]!["Value"]!;
    }

    /// <summary>Stops the server and starts it again on the same port and database.</summary>
    public async Task RestartAsync()
    {
        await StopAsync();
        await StartAgainAsync();
    }

    private bool _stopped;

    /// <summary>Stops the server; nobody listens on its port until <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        await Backend.DisposeAsync();
        _stopped = true;
    }

    /// <summary>Starts the stopped server on the same port and database.</summary>
    public async Task StartAgainAsync()
    {
        Backend = await CloudBackend.StartAsync(Options with { Port = Address.Port }, clock: Clock);
        _stopped = false;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stopped) await Backend.DisposeAsync();
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
        if (_database is not null && PostgresServer is { } server)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new Npgsql.NpgsqlConnection(server);
            await admin.OpenAsync();
            await using var drop = admin.CreateCommand();
            drop.CommandText = "DROP DATABASE IF EXISTS " + _database + " WITH (FORCE)";
            await drop.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>
/// Theory data: the PostgreSQL storage, beside an <c>InlineData(TestStorage.Sqlite)</c> row. Without a configured server
/// the row is reported as skipped, with how to get one, rather than left out without a word.
/// </summary>
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        if (TestBackend.PostgresServer is null)
            Skip = $"No PostgreSQL server: {TestBackend.PostgresVariable} is not set (./run.sh test starts a throwaway one).";
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[TestStorage.Postgres]];
}

/// <summary>
/// A headless world whose project container holds the game's link to a cloud back-end, with its preferences and
/// the gamer secret kept in memory (or in a folder, to check what lands on disk), and the front's template.
/// </summary>
internal sealed class OnlineWorld : IDisposable
{
    public OnlineWorld(Uri? address, IPreferences? preferences = null, IGamerSecretStore? secrets = null, TimeSpan? timeOut = null,
        ISocialNetworkSdk? social = null, Action<global::Lunaveils.Engine.Core.World>? templates = null, bool shippedTemplates = true,
        Action<Binder>? project = null, IGamerSecretStore? socialSession = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Secrets = secrets ?? new MemoryGamerSecretStore();
        Settings = new CloudClientSettings([new CloudEnvironment("Development", address), new CloudEnvironment("Production", address)])
        {
            RequestTimeOut = timeOut ?? TestCloud.HangGuard,
        };
        var setup = new ProjectSetup
        {
            CloudBackend = Settings,
            GamerSecrets = Secrets,
            Storage = new StoragePaths(Path.GetTempPath()),
            SocialNetwork = social,
            SocialSession = socialSession ?? new MemoryGamerSecretStore(),
        };
        // Pictures (the profile's) are downloaded through the project's picture cache, in a folder of this world's own.
        _pictures = Directory.CreateTempSubdirectory("lunaveils-online-").FullName;
        var images = new ImageDownloader(new AssetLoader(T.World, new ResourceStore(T.World.Log, _pictures), new WebRequests(), new AssetBundleStore(_pictures)),
            new StoragePaths(_pictures), ContentAddresses.None, T.World.Log);
        T.World.CreateProjectContext(
        [
            new ActionInstaller(b =>
            {
                b.BindInstance(Preferences);
                b.BindInstance(images);
            }),
            new CloudBackendInstaller(setup),
            new ActionInstaller(b => project?.Invoke(b)),
        ]);
        if (shippedTemplates) OnlineTemplates.Register(T.World);
        templates?.Invoke(T.World);
    }

    private readonly string _pictures;

    public TestWorld T { get; } = new();
    public IPreferences Preferences { get; }
    public IGamerSecretStore Secrets { get; }
    public CloudClientSettings Settings { get; }
    public OVAuth Front => OVAuth.Instance(T.World)!;
    public CotcService Service => ((CotcAuth)Front._primaryAuth!).Service!;
    public CotcLoginEvents Events => T.World.ProjectContext.Resolve<CotcLoginEvents>();
    public BackendSocialNetworkSdk Social => (BackendSocialNetworkSdk)T.World.ProjectContext.Resolve<ISocialNetworkSdk>();

    /// <summary>The social network's next sign-ins answer as this identity.</summary>
    public ScriptedSignIn SignInAs(string name) => T.World.ProjectContext.SignInAs(name);

    public IEnumerable<string> Lines(LogLevel level) => T.Lines(level);

    /// <summary>
    /// Runs frames (moving no time) until the condition holds, letting the back-end's answers come in between; the
    /// bound of real time is a hang guard.
    /// </summary>
    public void Until(Func<bool> condition, double maxSeconds = 90)
        => T.Host.Until(condition, hangGuard: TimeSpan.FromSeconds(maxSeconds));

    /// <summary>The front's start-up log-in, waited for.</summary>
    public IAuthResult Login()
    {
        IAuthResult? result = null;
        using var _ = Front.LoginStream().Subscribe(r => result = r);
        Until(() => result is not null);
        return result!;
    }

    /// <summary>The social-network log-in and link through the front, waited for.</summary>
    public IFacebookAuthResult? LinkSocial()
    {
        IFacebookAuthResult? result = null;
        var answered = false;
        Front.LoginWithFacebook(r =>
        {
            result = r;
            answered = true;
        });
        Until(() => answered);
        return result;
    }

    /// <summary>Every line written to the log, whatever its level.</summary>
    public string AllLog => string.Join("\n", T.Log.Lines.Select(l => l.Message));

    public void Dispose()
    {
        T.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }
}
