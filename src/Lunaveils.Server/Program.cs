using System.Globalization;
using Lunaveils.Server;
using Lunaveils.Server.Cloud;

// Serves a folder of remote content on 127.0.0.1 (configuration, level files, announcement manifests) and runs the
// game's cloud back-end beside it. The back-end's storage and limits come from LUNAVEILS_BACKEND_* variables.
// Usage: Lunaveils.Server [--port N] [--folder PATH] [--backend-port N]; content port 0 (the default) takes a free
// port, the back-end listens on 5090 unless told otherwise.
const string usage = "Usage: Lunaveils.Server [--port N] [--folder PATH] [--backend-port N]";
var port = 0;
var folder = Path.Combine(AppContext.BaseDirectory, "content", "Remote");
int? backendPort = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p):
            port = p;
            i++;
            break;
        case "--folder" when i + 1 < args.Length:
            folder = args[++i];
            break;
        case "--backend-port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var b):
            backendPort = b;
            i++;
            break;
        default:
            Console.Error.WriteLine(usage);
            return 2;
    }
}

BackendOptions options;
try
{
    options = BackendOptions.FromEnvironment(Environment.GetEnvironmentVariable, new BackendOptions { Port = 5090 });
    if (backendPort is { } chosen) options = options with { Port = chosen };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

await using var host = await ContentHost.StartAsync(folder, port);
Console.WriteLine($"Serving {host.ContentRoot} at {host.BaseAddress}");
await using var backend = await CloudBackend.StartAsync(options, logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
var storage = options.Storage == BackendStorage.Postgres ? "PostgreSQL" : "SQLite file " + Path.GetFullPath(options.SqlitePath);
Console.WriteLine($"Cloud back-end at {backend.BaseAddress} on {storage}");
await host.WaitForShutdownAsync();
return 0;
