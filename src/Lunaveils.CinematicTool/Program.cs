/*
 * Command-line entry of the cinematic tool: the first argument picks one of four commands, and
 * each parses its own options in its own loop. The generate and recipes commands go through
 * CinematicContentBuilder, cutscene flattens one authored file with ModifiedCutsceneReserialiser,
 * and reserialise reads stored files and writes them back. Exit codes are 0 for success, 64 for
 * wrong usage, and 1 for an expected failure or for a check that found differences.
 */
using System.Text;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Orvani.Lunaveils.CinematicTool;
using Orvani.Lunaveils.Cutscenes;

// Writes the stored decoration cinematics the game ships, and re-serialises stored ones in their canonical form.
const string usage = """
    Usage: Lunaveils.CinematicTool generate --root <resources root> --out <resources root to write> [--recipes <folder>]
           Lunaveils.CinematicTool recipes --root <resources root> --out <folder>
           Lunaveils.CinematicTool cutscene --root <resources root> --quest <quest id> --out <resources root to write> <authored cutscene.json>
           Lunaveils.CinematicTool reserialise [--check] <cinematic.json> [...]
    """;
// Asking for help is a success, while giving no command is a usage error, though both print the
// same text.
if (args.Length == 0 || args[0] == "--help")
{
    Console.WriteLine(usage);
    return args.Length == 0 ? 64 : 0;
}
var log = new Logger(new ConsoleLogSink());
try
{
    switch (args[0])
    {
        case "generate":
        {
            string? root = null, output = null, recipes = null;
            for (var i = 1; i < args.Length; i++)
            {
                // An option takes the next argument and skips over it. When it stands last there
                // is no value to take, so it falls through to the usage error; when it is
                // repeated, the last value wins.
                if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
                else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
                else if (args[i] == "--recipes" && i + 1 < args.Length) recipes = args[++i];
                else { Console.Error.WriteLine(usage); return 64; }
            }
            if (root is null || output is null) { Console.Error.WriteLine(usage); return 64; }
            var database = recipes is null ? null : new EditorCinematicDatabase(recipes);
            // Everything is built and validated before a folder is created or a file written, so a
            // failing quest leaves the output as it was.
            var cinematics = new CinematicContentBuilder(new ResourceStore(log, root), log, database).Build();
            var folder = Path.Combine(output, EnvironmentCinematicDatabase.Folder);
            var sounds = Path.Combine(output, EnvironmentCinematicAudioDatabase.Folder);
            Directory.CreateDirectory(folder);
            Directory.CreateDirectory(sounds);
            foreach (var c in cinematics) File.WriteAllText(Path.Combine(folder, c.questId + ".json"), StoredCinematicJson.Write(c), new UTF8Encoding(false));
            foreach (var (id, clip) in CinematicContentBuilder.Sounds)
                File.WriteAllText(Path.Combine(sounds, id + ".json"),
                    JsonConvert.SerializeObject(CinematicContentBuilder.SoundItem(id, clip), Formatting.Indented) + "\n", new UTF8Encoding(false));
            Console.WriteLine($"Wrote {cinematics.Count} cinematics and {CinematicContentBuilder.Sounds.Length} sound items under {output}.");
            return 0;
        }
        case "recipes":
        {
            string? root = null, output = null;
            for (var i = 1; i < args.Length; i++)
            {
                if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
                else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
                else { Console.Error.WriteLine(usage); return 64; }
            }
            if (root is null || output is null) { Console.Error.WriteLine(usage); return 64; }
            var database = new EditorCinematicDatabase(output);
            // The builder is given no database, so these are the computed recipes even if the
            // folder already holds records; AddData then replaces the records of the same quests.
            var recipes = new CinematicContentBuilder(new ResourceStore(log, root), log).Recipes();
            foreach (var recipe in recipes) database.AddData(recipe.QuestId, recipe);
            Console.WriteLine($"Wrote {recipes.Count} recipes to {output}.");
            return 0;
        }
        case "cutscene":
        {
            string? root = null, output = null, quest = null, authored = null;
            for (var i = 1; i < args.Length; i++)
            {
                // The one argument without an option name is the authored file. A second one, or
                // an unknown option, leads to the usage error.
                if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
                else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
                else if (args[i] == "--quest" && i + 1 < args.Length) quest = args[++i];
                else if (authored is null && !args[i].StartsWith("--", StringComparison.Ordinal)) authored = args[i];
                else { Console.Error.WriteLine(usage); return 64; }
            }
            // The quest id becomes a file name further down, so it has to be a valid asset name
            // before anything is read.
            if (root is null || output is null || quest is null || authored is null || !Orvani.Lunaveils.Contracts.AssetNames.IsValid(quest)) { Console.Error.WriteLine(usage); return 64; }
            // The ids decide which actors of the authored cutscene are kept; others are left out.
            var ids = new CinematicContentBuilder(new ResourceStore(log, root), log).DecorationObjectIds();
            var stored = ModifiedCutsceneReserialiser.Reserialise(quest, File.ReadAllText(authored), authored, ids, log);
            var folder = Path.Combine(output, EnvironmentCinematicDatabase.Folder);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, quest + ".json"), StoredCinematicJson.Write(stored), new UTF8Encoding(false));
            Console.WriteLine($"Wrote the cinematic of {quest} to {folder}.");
            return 0;
        }
        case "reserialise":
        {
            var check = false;
            var changed = 0;
            var files = 0;
            for (var i = 1; i < args.Length; i++)
            {
                // The flag acts on the paths that come after it, so it goes first, as the usage
                // shows.
                if (args[i] == "--check") { check = true; continue; }
                var text = File.ReadAllText(args[i]);
                // Reading and writing back gives the canonical text, and the comparison is exact,
                // so a difference in whitespace alone counts as a change. Files are handled one by
                // one: if the third cannot be read, the first two have already been dealt with.
                var canonical = StoredCinematicJson.Write(StoredCinematicJson.Read(text, args[i]));
                files++;
                if (canonical == text) continue;
                changed++;
                if (check) Console.WriteLine($"Not in canonical form: {args[i]}");
                else File.WriteAllText(args[i], canonical, new UTF8Encoding(false));
            }
            // Also reached when only --check was given.
            if (files == 0) { Console.Error.WriteLine(usage); return 64; }
            Console.WriteLine($"{files} files read, {changed} {(check ? "not canonical" : "rewritten")}.");
            // Differences fail the run only in check mode: 2 changed files out of 5 give 1 with
            // --check, and 0 without it because they were rewritten.
            return check && changed > 0 ? 1 : 0;
        }
        default:
            Console.Error.WriteLine(usage);
            return 64;
    }
}
catch (Exception e) when (e is StoredCinematicException or IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException
    or Orvani.Lunaveils.Estate.AreaMapException or Lunaveils.Engine.Cutscenes.CutsceneFormatException or Lunaveils.Engine.Json.JsonDocumentException)
{
    // The listed exceptions are reported by message alone; other types go through unhandled with
    // their stack trace.
    Console.Error.WriteLine(e.Message);
    return 1;
}
