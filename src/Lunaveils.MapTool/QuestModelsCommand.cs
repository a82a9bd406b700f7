/*
 * Parses the command line, loads the quest file and lets a quest database bring the folder of
 * quest models in line with it, then reports each changed id. With --check the database works on a
 * temporary copy that is deleted afterwards, so the run only reports. The exit code is 64 for bad
 * arguments, and 1 for a caught failure or a check that finds differences.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.MapTool;

/// <summary>Brings the quest models of the bundle "questdata" up to date with the quest file, keeping what their authors added.</summary>
internal static class QuestModelsCommand
{
    public const string Usage = "Usage: Lunaveils.MapTool quest-models --root <content root> --bundles <bundles root> [--check]";

    public static int Run(string[] args)
    {
        string? root = null, bundles = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value: a trailing "--root" falls to the default case
                // and ends with usage and 64.
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--bundles" when i + 1 < args.Length: bundles = args[++i]; break;
                case "--check": check = true; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 64;
            }
        }
        if (root is null || bundles is null)
        {
            Console.Error.WriteLine(Usage);
            return 64;
        }
        var log = new global::Lunaveils.Engine.Logging.Logger(new ConsoleLogSink());
        try
        {
            var models = Path.Combine(bundles, QuestGateway.BundleName);
            // A null text becomes an IOException, so the catch below prints it and returns 1.
            var questFile = new ResourceStore(log, root).LoadText(QuestSystem.QuestDataPath)
                ?? throw new IOException($"The quest file '{QuestSystem.QuestDataPath}' is missing under {root}.");
            var source = check ? Copy(models) : models;
            var database = new QuestDatabase(questFile, new QuestIconArt(), source, new DecorationModelStore(new AssetBundleStore(bundles), log), log);
            // Asked before AddAll writes, so that the report can still mark which changed ids had
            // no model.
            var missing = database.Missing();
            var changed = database.AddAll();
            // Only a check may delete its source; otherwise source is the bundle's own folder.
            if (check) Directory.Delete(source, recursive: true);
            foreach (var id in changed) Console.WriteLine((check ? "Not up to date: " : "Wrote ") + id + (missing.Contains(id) ? " (new)" : ""));
            Console.WriteLine($"{changed.Count} quest models {(check ? "out of date" : "written")}.");
            // Three changed models give 1 with --check, but 0 when they were written.
            return check && changed.Count > 0 ? 1 : 0;
        }
        catch (Exception e) when (e is StoryDataException or IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    // A check writes into a copy, so the shipped models stay as they are.
    private static string Copy(string folder)
    {
        var copy = Directory.CreateTempSubdirectory("lunaveils-quest-models-").FullName;
        // Without a models folder the copy stays empty, where EnumerateFiles would throw.
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.json")) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }
}
