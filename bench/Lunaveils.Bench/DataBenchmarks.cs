/*
 * Measures turning a large player record into JSON text and back. Setup fills one PlayerData and
 * serializes it, and both benchmarks then work on that fixed input with the same settings, so
 * reading parses just the text that writing produces.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Orvani.Lunaveils.Data;

namespace Lunaveils.Bench;

/// <summary>
/// The player records as one cloud-save document, written on every coin or booster change and level end:
/// a late-game player with hundreds of quest ids, decorations and tutorial flags.
/// </summary>
[MemoryDiagnoser]
public class DataBenchmarks
{
    private readonly JsonSerializerSettings _settings = JsonSettings.Create(new ObscuredValueConverter());
    private PlayerData _data = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = new PlayerData();
        for (var area = 1; area <= 6; area++)
        for (var day = 1; day <= 10; day++)
        for (var quest = 1; quest <= 8; quest++)
        {
            // Yields ids from A01-D01-01 to A06-D10-08, 6 * 10 * 8 = 480 in total, each entered as
            // a finished quest, a purchased decoration and a decoration index from 0 to 2.
            var id = $"A{area:00}-D{day:00}-{quest:00}";
            _data.playerQuestData.finishedQuest.Add(id);
            _data.playerDecorationData.purchasedDecorations.Add(id + "-1");
            _data.playerDecorationData.DecorationsIndexes[id] = quest % 3;
        }
        for (var i = 0; i < 60; i++) _data.playerTutorialData.tutorialMatchThreeDoneKeys["tutorial-" + i] = true;
        for (var i = 0; i < 12; i++)
        {
            // Twelve challenges with 20 claimed rewards each add 240 more strings, such as
            // PC-000-1.
            var challenge = new PlayerPeriodicChallengeData($"PC-{i:000}");
            for (var level = 1; level <= 20; level++) challenge.claimRewardList.Add($"PC-{i:000}-{level}");
            _data.playerPeriodicChallengeDataContainer.playerPeriodicChallengeDataList.Add(challenge);
        }
        _text = Json.Serialize(_data, _settings);
    }

    [Benchmark]
    public string WriteDocument() => Json.Serialize(_data, _settings);

    [Benchmark]
    public PlayerData? ReadDocument() => Json.Parse<PlayerData>(_text, "bench", _settings);
}
