using System.Diagnostics;
using Lunaveils.Server.Cloud;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;

namespace Lunaveils.Bench;

/// <summary>
/// The back-end under load: simulated players log in anonymously through the game's client library, then save
/// and read back their cloud save as fast as the back-end answers, for a fixed time. Every read must give back
/// the player's own last save; a failed request counts as lost. Run by hand:
/// <c>dotnet run -c Release --project bench/Lunaveils.Bench -- load [--clients N] [--seconds S] [--postgres CONNECTION]</c>
/// (the PostgreSQL scenarios also run when LUNAVEILS_TEST_POSTGRES names a server).
/// </summary>
public static class BackendLoadTest
{
    private sealed class Tally
    {
        public readonly List<double> Milliseconds = new();
        public long Lost;
        public long Foreign;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = 200;
        var seconds = 60;
        var postgres = Environment.GetEnvironmentVariable("LUNAVEILS_TEST_POSTGRES");
        for (var i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--clients": clients = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = args[++i]; break;
            }
        }
        var folder = Directory.CreateTempSubdirectory("lunaveils-load-").FullName;
        var limits = new BackendOptions { PublicRequestsPerMinute = 1_000_000, GamerRequestsPerMinute = 1_000_000 };
        var failed = false;
        try
        {
            failed |= await Scenario("one back-end, SQLite", clients, seconds, [limits with { SqlitePath = Path.Combine(folder, "load.db") }]);
            if (string.IsNullOrEmpty(postgres))
            {
                Console.WriteLine("No PostgreSQL server given (--postgres or LUNAVEILS_TEST_POSTGRES): the PostgreSQL scenarios are skipped.");
                return failed ? 1 : 0;
            }
            foreach (var (name, count) in new[] { ("one back-end, PostgreSQL", 1), ("two back-ends, one PostgreSQL", 2) })
            {
                var database = "lunaveils_load_" + Guid.NewGuid().ToString("N")[..10];
                await Admin(postgres, "CREATE DATABASE " + database);
                try
                {
                    var options = limits with
                    {
                        Storage = BackendStorage.Postgres,
                        PostgresConnection = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database, MaxPoolSize = 90 }.ConnectionString,
                    };
                    failed |= await Scenario(name, clients, seconds, Enumerable.Repeat(options, count).ToArray());
                }
                finally
                {
                    Npgsql.NpgsqlConnection.ClearAllPools();
                    await Admin(postgres, "DROP DATABASE IF EXISTS " + database + " WITH (FORCE)");
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return failed ? 1 : 0;
    }

    private static async Task Admin(string connection, string sql)
    {
        await using var admin = new Npgsql.NpgsqlConnection(connection);
        await admin.OpenAsync();
        await using var command = admin.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <returns>True when a request was lost or answered with another player's data.</returns>
    private static async Task<bool> Scenario(string name, int clients, int seconds, BackendOptions[] servers)
    {
        var backends = new List<CloudBackend>();
        foreach (var options in servers) backends.Add(await CloudBackend.StartAsync(options));
        var settings = CloudClientSettings.For(backends[0].BaseAddress);
        var tallies = Enumerable.Range(0, clients).Select(_ => new Tally()).ToArray();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        // A player writes through one back-end and reads through the next, so shared state is what is checked.
        var players = Enumerable.Range(0, clients)
            .Select(i => Task.Run(() => Play(i, backends[i % backends.Count].BaseAddress, backends[(i + 1) % backends.Count].BaseAddress, settings, tallies[i], stop.Token)))
            .ToArray();
        await Task.WhenAll(players);
        var elapsed = clock.Elapsed.TotalSeconds;
        foreach (var backend in backends) await backend.DisposeAsync();

        var all = tallies.SelectMany(t => t.Milliseconds).Order().ToArray();
        var lost = tallies.Sum(t => t.Lost);
        var foreign = tallies.Sum(t => t.Foreign);
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
        Console.WriteLine($"{name}: {clients} players, {elapsed:0} s: {all.Length} requests answered, {all.Length / elapsed:0} requests/s, " +
                          $"p50 {Percentile(0.50):0.0} ms, p99 {Percentile(0.99):0.0} ms, max {all[^1]:0.0} ms; lost {lost}, another player's data {foreign}");
        return lost > 0 || foreign > 0;
    }

    private static async Task Play(int player, Uri writeTo, Uri readFrom, CloudClientSettings settings, Tally tally, CancellationToken stop)
    {
        using var writer = new CloudClient(writeTo, settings);
        using var reader = new CloudClient(readFrom, settings);
        var filler = new string('x', 4000);
        Gamer? gamer = null;
        while (gamer is null && !stop.IsCancellationRequested)
            gamer = await Timed(tally, () => writer.LoginAnonymousAsync(CotcService.CreateLoginOptions()));
        if (gamer is null) return;
        var readAs = await Timed(tally, () => reader.ResumeSessionAsync(gamer.GamerId, gamer.GamerSecret));
        for (var save = 1; readAs is not null && !stop.IsCancellationRequested; save++)
        {
            var document = new JObject { ["player"] = gamer.GamerId, ["save"] = save, ["progress"] = filler }.ToString(Newtonsoft.Json.Formatting.None);
            if (await Timed(tally, async () =>
                {
                    await gamer.SetValueAsync("private", "CloudSave", new JValue(document));
                    return document;
                }) is null) continue;
            var back = await Timed(tally, async () => await readAs.GetValueAsync("private", "CloudSave") ?? JValue.CreateNull());
            if (back is null) continue;
            // A save that is missing, or not this player's last one, is a wrong answer.
            var read = back.Type == JTokenType.String ? JObject.Parse(back.Value<string>()!) : new JObject();
            if (read.Value<string>("player") != gamer.GamerId || read.Value<int?>("save") != save) tally.Foreign++;
        }
    }

    private static async Task<T?> Timed<T>(Tally tally, Func<Task<T>> call) where T : class
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var result = await call();
            tally.Milliseconds.Add(clock.Elapsed.TotalMilliseconds);
            return result;
        }
        catch (CloudException)
        {
            tally.Lost++;
            return null;
        }
    }
}
