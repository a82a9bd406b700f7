using System.Globalization;
using Lunaveils.Engine.Content;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Orvani.Lunaveils.Tests.Config;

/// <summary>
/// The development content host's copy under content/Remote is the built-in content as the content host serves it: the
/// same configuration (a newer version of it, listing every built-in level) and every built-in level under its remote
/// id. Run with LUNAVEILS_WRITE_REMOTE_CONTENT=1 to write the copy afresh from content/Resources after changing it.
/// The levels of the periodic challenges announced there are the host's own and stay as they are.
/// </summary>
public class RemoteContentCopyTests
{
    private const string WriteVariable = "LUNAVEILS_WRITE_REMOTE_CONTENT";
    private const string RemoteTag = "remote-dev";

    private static string RemoteId(int level) => "main-" + level.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The built-in level files by number, 1 up to the last without a gap.</summary>
    private static List<JObject> BuiltInLevels(string resources)
    {
        var levels = new List<JObject>();
        for (var n = 1; File.Exists(Path.Combine(resources, "Data", "LevelData", $"Level {n}.json")); n++)
            levels.Add(JObject.Parse(File.ReadAllText(Path.Combine(resources, "Data", "LevelData", $"Level {n}.json"))));
        return levels;
    }

    /// <summary>What the remote copy must hold, file by file (paths relative to content/Remote).</summary>
    private static Dictionary<string, JToken> Expected(string resources)
    {
        var files = new Dictionary<string, JToken>(StringComparer.Ordinal);
        var levels = BuiltInLevels(resources);
        var config = JObject.Parse(File.ReadAllText(Path.Combine(resources, "Global Settings", "appConfig.json")));
        var version = Version.Parse(config["ver"]!["configVersion"]!.Value<string>()!);
        config["ver"]!["configVersion"] = new Version(version.Major, version.Minor + 1, 0).ToString(3);
        config["ver"]!["configTag"] = RemoteTag;
        config["levels"] = new JArray(levels.Select((_, i) => new JObject { ["levelID"] = RemoteId(i + 1) }));
        files["config/appConfig.json"] = config;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = (JObject)levels[i].DeepClone();
            level["LevelName"] = RemoteId(i + 1);
            files[$"levels/{RemoteId(i + 1)}.json"] = level;
        }
        return files;
    }

    /// <summary>The level files the host's periodic-challenge announcements name.</summary>
    private static HashSet<string> ChallengeLevels(string remote)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(remote, "announcements"), "*.json", SearchOption.AllDirectories))
        {
            if (JToken.Parse(File.ReadAllText(file)) is not JObject { } announcement || announcement["action"]?["type"]?.Value<string>() != "PERIODIC_CHALLENGE") continue;
            foreach (var row in announcement["action"]!["actionData"]?["periodicChallengeData"]?["levelRewardData"] ?? new JArray())
                names.Add("levels/" + row["levelID"]!.Value<string>() + ".json");
        }
        return names;
    }

    private static string? RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lunaveils.sln"))) return Path.Combine(dir.FullName, "content");
        }
        return null;
    }

    [Fact]
    public void The_remote_copy_is_the_built_in_content_with_a_newer_configuration_listing_every_level()
    {
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1" && RepositoryContent() is { } content) Write(content);
        var resources = ResourceStore.DefaultRootFolder;
        var remote = Path.Combine(AppContext.BaseDirectory, "content", "Remote");
        var expected = Expected(resources);

        var faults = new List<string>();
        foreach (var (path, document) in expected)
        {
            var file = Path.Combine(remote, path);
            if (!File.Exists(file)) faults.Add(path + " is missing");
            else if (!JToken.DeepEquals(document, JToken.Parse(File.ReadAllText(file)))) faults.Add(path + " differs from the built-in content");
        }
        var challengeLevels = ChallengeLevels(remote);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(remote, "levels")))
        {
            var path = "levels/" + Path.GetFileName(file);
            if (!expected.ContainsKey(path) && !challengeLevels.Contains(path)) faults.Add(path + " is no built-in level");
        }

        Assert.True(faults.Count == 0, $"The remote copy has drifted (run this test with {WriteVariable}=1 to write it afresh, then build and run it again):\n" + string.Join("\n", faults));
    }

    /// <summary>Writes the copy into the repository's content/Remote from its content/Resources.</summary>
    private static void Write(string content)
    {
        var remote = Path.Combine(content, "Remote");
        var levels = Path.Combine(remote, "levels");
        var challengeLevels = ChallengeLevels(remote);
        foreach (var old in Directory.EnumerateFiles(levels, "*.json"))
            if (!challengeLevels.Contains("levels/" + Path.GetFileName(old))) File.Delete(old);
        foreach (var (path, document) in Expected(Path.Combine(content, "Resources")))
        {
            var formatting = path.StartsWith("config/", StringComparison.Ordinal) ? Formatting.Indented : Formatting.None;
            File.WriteAllText(Path.Combine(remote, path), document.ToString(formatting) + (formatting == Formatting.Indented ? "\n" : ""));
        }
    }
}
