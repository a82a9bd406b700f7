using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// The move mechanic of the main progression's levels: the levels played with the chain mechanic, with their chain
/// limits and flip pairs; every other level swaps. Read from the built-in resources.
/// </summary>
public sealed class LevelMechanics
{
    public const string RESOURCE_PATH = "ScriptableObject/Match Three Setting/Level Mechanics";

    private readonly List<Entry> _levels;

    private LevelMechanics(List<Entry> levels)
    {
        _levels = levels;
    }

    public static LevelMechanics None { get; } = new(new List<Entry>());

    /// <summary>The authored mechanics; a file that cannot be used is an error of its own and no level changes mechanic.</summary>
    public static LevelMechanics Load(ResourceStore resources, TileDataCenter registry, ILogger log)
    {
        Document? document;
        try
        {
            document = resources.LoadJson<Document>(RESOURCE_PATH);
        }
        catch (JsonDocumentException e)
        {
            log.Error("[ZOR:Level] The level mechanics cannot be read: " + e.Message);
            return None;
        }
        var entries = new List<Entry>();
        foreach (var level in document?.levels ?? [])
        {
            var pairs = new List<FlipPair>();
            foreach (var pair in level.flipPairs)
            {
                var origin = registry.GetData<TileData>(pair.origin);
                var flip = registry.GetData<TileData>(pair.flip);
                if (origin is null || flip is null)
                {
                    log.Error("[ZOR:Level] Level " + level.levelNumber + " flips '" + pair.origin + "' and '" + pair.flip + "', which are not both tile kinds.");
                    continue;
                }
                pairs.Add(new FlipPair { tileDataOrigin = origin, tileDataFlip = flip });
            }
            entries.Add(new Entry(level.levelNumber, level.mechanicType, Math.Max(1, level.minFlip), Math.Max(1, level.maxFlip), level.mustFlipToMax, pairs));
        }
        return new LevelMechanics(entries);
    }

    /// <summary>Gives the setting the mechanic of the level; none for a level outside the main progression.</summary>
    public void Apply(MatchThreeSetting setting, int? levelNumber)
    {
        if (levelNumber is not { } number || _levels.Find(l => l.Number == number) is not { } level) return;
        setting.mechanicType = level.Mechanic;
        setting.minFlip = level.MinFlip;
        setting.maxFlip = Math.Max(level.MinFlip, level.MaxFlip);
        setting.mustFlipToMax = level.MustFlipToMax;
        setting.flipPairs.AddRange(level.Pairs);
    }

    private sealed record Entry(int Number, MechanicType Mechanic, int MinFlip, int MaxFlip, bool MustFlipToMax, List<FlipPair> Pairs);

    private sealed class Document
    {
        public List<LevelDocument> levels { get; set; } = new();
    }

    private sealed class LevelDocument
    {
        public int levelNumber { get; set; }
        public MechanicType mechanicType { get; set; } = MechanicType.SWAP;
        public int minFlip { get; set; } = 1;
        public int maxFlip { get; set; } = 5;
        public bool mustFlipToMax { get; set; }
        public List<PairDocument> flipPairs { get; set; } = new();
    }

    private sealed class PairDocument
    {
        public string origin { get; set; } = "";
        public string flip { get; set; } = "";
    }
}
