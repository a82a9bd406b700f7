using Orvani.Lunaveils.MapTool;

// Turns the estate's tile-map documents into the stored area maps the game ships, and keeps the quest models up to
// date with the quest file.
if (args.Length > 0 && args[0] == "quest-models") return QuestModelsCommand.Run(args[1..]);
const string usage = "Usage: Lunaveils.MapTool --root <content root> --out <folder> <map.tmj>=<AreaId> [...]\n       " + QuestModelsCommand.Usage;
string? root = null, output = null;
var maps = new List<(string Path, string Id)>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--help":
            Console.WriteLine(usage);
            return 0;
        default:
            var eq = args[i].LastIndexOf('=');
            if (eq <= 0) { Console.Error.WriteLine(usage); return 64; }
            maps.Add((args[i][..eq], args[i][(eq + 1)..]));
            break;
    }
}
if (root is null || output is null || maps.Count == 0)
{
    Console.Error.WriteLine(usage);
    return 64;
}
try
{
    // Every map is read before any file is written, so a bad map leaves the shipped ones as they were.
    var written = new List<(string Name, string Text)>();
    foreach (var (path, id) in maps)
    {
        var area = new EnvironmentBuilder(root).Build(path, id);
        var (map, nodes, particles) = EnvironmentBuilder.Write(area);
        written.Add((id + ".json", map));
        written.Add((id + "_Nodes.json", nodes));
        written.Add((id + "_Particles.json", particles));
    }
    Directory.CreateDirectory(output);
    foreach (var (name, text) in written) File.WriteAllText(Path.Combine(output, name), text);
    Console.WriteLine($"Wrote {written.Count} files to {output}.");
    return 0;
}
catch (Exception e) when (e is TileMapException or IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
