using System.Globalization;
using Lunaveils.Server;

// Serves a folder of remote content on 127.0.0.1: configuration, level files, announcement manifests.
// Usage: Lunaveils.Server [--port N] [--folder PATH]; port 0 (the default) takes a free port.
var port = 0;
var folder = Path.Combine(AppContext.BaseDirectory, "content", "Remote");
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
        default:
            Console.Error.WriteLine("Usage: Lunaveils.Server [--port N] [--folder PATH]");
            return 2;
    }
}

await using var host = await ContentHost.StartAsync(folder, port);
Console.WriteLine($"Serving {host.ContentRoot} at {host.BaseAddress}");
await host.WaitForShutdownAsync();
return 0;
