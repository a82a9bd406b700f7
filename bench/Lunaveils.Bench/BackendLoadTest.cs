using System.Diagnostics;
using Lunaveils.Server.Cloud;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Online;

namespace Lunaveils.Bench;

/// <summary>
/// The back-end under load: simulated players log in anonymously through the game's client library, then save
/// and read back their cloud save as fast as the back-end answers, for a fixed time. Every read must give back
/// the player's own last save; a failed request counts as lost. Each back-end is a server program of its own
/// (the one that ships), so two back-ends are two processes on one database, as they would be deployed. Run by hand:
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
        // The players all come from this machine's one address: its budget must not be what is measured.
        var limits = new Dictionary<string, string>
        {
            ["PUBLIC_RATE"] = "1000000",
            ["GAMER_RATE"] = "1000000",
        };
        var failed = false;
        try
        {
            failed |= await Scenario("one back-end process, SQLite", clients, seconds,
                [new Dictionary<string, string>(limits) { ["STORAGE"] = "sqlite", ["SQLITE"] = Path.Combine(folder, "load.db") }]);
            if (string.IsNullOrEmpty(postgres))
            {
                Console.WriteLine("No PostgreSQL server given (--postgres or LUNAVEILS_TEST_POSTGRES): the PostgreSQL scenarios are skipped.");
                return failed ? 1 : 0;
            }
            foreach (var (name, count) in new[] { ("one back-end process, PostgreSQL", 1), ("two back-end processes, one PostgreSQL", 2) })
            {
                var database = "lunaveils_load_" + Guid.NewGuid().ToString("N")[..10];
                await Admin(postgres, "CREATE DATABASE " + database);
                try
                {
                    var server = new Dictionary<string, string>(limits)
                    {
                        ["STORAGE"] = "postgres",
                        ["POSTGRES"] = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database, MaxPoolSize = 90 }.ConnectionString,
                    };
                    failed |= await Scenario(name, clients, seconds, Enumerable.Repeat(server, count).ToArray());
                }
                finally
                {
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
    private static async Task<bool> Scenario(string name, int clients, int seconds, IReadOnlyList<Dictionary<string, string>> servers)
    {
        var processes = new List<BackendProcess>();
        try
        {
            // One after the other: the first brings the schema up to date, and each takes a free port of its own.
            foreach (var settings in servers) processes.Add(await BackendProcess.StartAsync(settings));
            var before = processes.Select(p => p.ProcessorTime).Append(Process.GetCurrentProcess().TotalProcessorTime).ToArray();
            var failed = await Measure(name, clients, seconds, processes.Select(p => p.Address).ToArray());
            // Where the time went: a back-end that used few of its cores is waiting on the database or the players.
            var after = processes.Select(p => p.ProcessorTime).Append(Process.GetCurrentProcess().TotalProcessorTime).ToArray();
            var used = after.Zip(before, (a, b) => $"{(a - b).TotalSeconds:0} s").ToArray();
            Console.WriteLine($"  processor time: back-end {string.Join(" + ", used[..^1])}, players {used[^1]}");
            return failed;
        }
        finally
        {
            foreach (var process in processes) process.Dispose();
        }
    }

    private static async Task<bool> Measure(string name, int clients, int seconds, Uri[] backends)
    {
        var settings = CloudClientSettings.For(backends[0]);
        var tallies = Enumerable.Range(0, clients).Select(_ => new Tally()).ToArray();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        // A player writes through one back-end and reads through the next, so shared state is what is checked.
        var players = Enumerable.Range(0, clients)
            .Select(i => Task.Run(() => Play(i, backends[i % backends.Length], backends[(i + 1) % backends.Length], settings, tallies[i], stop.Token)))
            .ToArray();
        await Task.WhenAll(players);
        var elapsed = clock.Elapsed.TotalSeconds;

        var all = tallies.SelectMany(t => t.Milliseconds).Order().ToArray();
        var lost = tallies.Sum(t => t.Lost);
        var foreign = tallies.Sum(t => t.Foreign);
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
        Console.WriteLine($"{name}: {clients} players, {elapsed:0} s: {all.Length} requests answered, {all.Length / elapsed:0} requests/s, " +
                          $"p50 {Percentile(0.50):0.0} ms, p99 {Percentile(0.99):0.0} ms, max {(all.Length == 0 ? double.NaN : all[^1]):0.0} ms; " +
                          $"lost {lost}, another player's data {foreign}");
        return lost > 0 || foreign > 0;
    }

    /// <summary>
    /// The shipped server program (copied beside this one) running on its own, with the back-end settings given as
    /// its LUNAVEILS_BACKEND_* variables; it is stopped when disposed.
    /// </summary>
    private sealed class BackendProcess : IDisposable
    {
        private const string AddressLine = "Cloud back-end at ";
        private readonly Process _process;

        private BackendProcess(Process process, Uri address)
        {
            _process = process;
            Address = address;
        }

        public Uri Address { get; }

        public TimeSpan ProcessorTime
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public static async Task<BackendProcess> StartAsync(IReadOnlyDictionary<string, string> settings)
        {
            var folder = AppContext.BaseDirectory;
            var host = Path.Combine(folder, OperatingSystem.IsWindows() ? "Lunaveils.Server.exe" : "Lunaveils.Server");
            var start = File.Exists(host)
                ? new ProcessStartInfo(host)
                : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, "Lunaveils.Server.dll") } };
            foreach (var arg in new[] { "--backend-port", "0" }) start.ArgumentList.Add(arg);
            start.UseShellExecute = false;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.WorkingDirectory = folder;
            foreach (var key in start.Environment.Keys.Where(k => k.StartsWith(BackendOptions.Prefix, StringComparison.Ordinal)).ToList())
                start.Environment.Remove(key);
            foreach (var (key, value) in settings) start.Environment[BackendOptions.Prefix + key] = value;

            var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            var errors = new System.Text.StringBuilder();
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data is { } text && text.StartsWith(AddressLine, StringComparison.Ordinal))
                    address.TrySetResult(new Uri(text[AddressLine.Length..text.IndexOf(' ', AddressLine.Length)]));
            };
            process.ErrorDataReceived += (_, line) =>
            {
                if (line.Data is null) return;
                lock (errors) errors.AppendLine(line.Data);
            };
            process.Exited += (_, _) =>
            {
                lock (errors) address.TrySetException(new InvalidOperationException("The back-end program ended at its start: " + errors));
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                return new BackendProcess(process, await address.Task.WaitAsync(TimeSpan.FromMinutes(1)));
            }
            catch
            {
                Stop(process);
                throw;
            }
        }

        public void Dispose() => Stop(_process);

        private static void Stop(Process process)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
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
