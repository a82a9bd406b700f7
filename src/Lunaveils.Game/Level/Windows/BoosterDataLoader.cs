using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Reads the booster assets, one file per booster kind in "ScriptableObject/Booster Data". The specials a booster
/// places are named by their asset and taken from the given registry (none without one: outside a level only the
/// kind, name and icon matter). A file that cannot be read is skipped with an error.
/// </summary>
public static class BoosterDataLoader
{
    public const string RESOURCE_FOLDER = "ScriptableObject/Booster Data";

    public static BoosterData[] Load(ResourceStore resources, TileDataCenter? registry, ILogger log)
    {
        var boosters = new List<BoosterData>();
        foreach (var file in resources.LoadAllTexts(RESOURCE_FOLDER))
        {
            var name = file.Path[(file.Path.LastIndexOf('/') + 1)..];
            try
            {
                var asset = Json.Parse<BoosterAsset>(file.Text, file.Path) ?? throw new FormatException("the file is empty");
                boosters.Add(asset.ToBoosterData(name, registry));
            }
            catch (Exception e) when (e is JsonDocumentException or FormatException)
            {
                log.Error("[ZOR:Booster] The booster asset '" + file.Path + "' cannot be read: " + e.Message);
            }
        }
        return boosters.OrderBy(b => b.boosterType).ToArray();
    }

    /// <summary>The pre-level boosters of the array, by kind, in the order the windows show them.</summary>
    public static BoosterData? Find(IEnumerable<BoosterData> boosters, BoosterType type) => boosters.FirstOrDefault(b => b.boosterType == type);

    private sealed class BoosterAsset
    {
        public BoosterType boosterType { get; set; } = BoosterType.NONE;
        public string boosterDisplayName { get; set; } = "";
        public string boosterDescription { get; set; } = "";
        public bool inGameBooster { get; set; }
        public string? boosterViewPrefab { get; set; }
        public AssetSprite? boosterIcon { get; set; }
        public List<string> explosives { get; set; } = new();

        public BoosterData ToBoosterData(string name, TileDataCenter? registry)
        {
            if (boosterType is < BoosterType.RAINBOW or >= BoosterType.NONE) throw new FormatException("boosterType names no booster kind");
            var specials = new List<ExplosiveData>();
            if (registry is not null)
            {
                foreach (var special in explosives)
                    specials.Add(registry.GetData<ExplosiveData>(special) ?? throw new FormatException("'" + special + "' names no special of the board"));
            }
            return new BoosterData
            {
                name = name,
                boosterType = boosterType,
                boosterDisplayName = boosterDisplayName,
                boosterDescription = boosterDescription,
                inGameBooster = inGameBooster,
                boosterViewPrefab = boosterViewPrefab,
                boosterIcon = boosterIcon,
                explosives = specials,
            };
        }
    }
}
