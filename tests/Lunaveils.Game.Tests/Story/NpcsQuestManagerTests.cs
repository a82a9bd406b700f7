/*
 * Checks which characters NpcsQuestManager places on the estate for the active quests, and when.
 * The quests are real ones from a StoryFixture, and the rest are test doubles: Models names the
 * characters of a quest, Stage gives their places and keeps the callbacks of the decorate state,
 * and its two Roster objects write down each call as text. Make joins these. A test then scans
 * directly, or calls Initialize and steps, and compares the recorded calls in order.
 */
using System.Numerics;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;
using NpcData = Orvani.Lunaveils.Story.NpcsQuestManager.NpcData;
using NpcId = Orvani.Lunaveils.Foundation.GameConstants.NpcId;

namespace Orvani.Lunaveils.Tests.Story;

public sealed class NpcsQuestManagerTests
{
    /// <summary>One character set that records what it is asked to do.</summary>
    private sealed class Roster : INpcRoster
    {
        public List<string> Calls { get; } = new();
        public Dictionary<NpcId, Vector3> Made { get; } = new();

        public void ActivateNpcs(bool show) => Calls.Add(show ? "show all" : "hide all");

        /// <summary>
        /// Adds "hidden" only when the character is not to be shown, so an expected "Amelia at 3,4"
        /// also proves that she is visible.
        /// </summary>
        public void SetupNpc(NpcData data, bool show) => Calls.Add($"{data.Id} at {data.InitPosition.X},{data.InitPosition.Z}" + (show ? "" : " hidden"));

        /// <summary>
        /// Finds only what a test has put into Made, which starts empty.
        /// </summary>
        public bool TryGetIsoPosition(NpcId id, out Vector3 isoPosition) => Made.TryGetValue(id, out isoPosition);
    }

    /// <summary>The estate with the first area's places for Hector and Amelia only.</summary>
    private sealed class Stage : IEstateQuestStage
    {
        public Roster Game { get; } = new();
        public Roster Cinematics { get; } = new();
        public List<Vector3> Teleports { get; } = new();
        /// <summary>
        /// Both callbacks are null until the manager has subscribed through ListenDecorateState; a
        /// test calls them to play the start and end of a decoration.
        /// </summary>
        public Action<string>? Begin;
        public Action<string>? Finish;

        public INpcRoster GameNpcs => Game;
        public INpcRoster CinematicNpcs => Cinematics;

        public NpcData? PlacementInLastUnlockedArea(NpcId id) => id switch
        {
            NpcId.Hector => new NpcData(id, new Vector3(1, 0, 2), Direction.South),
            NpcId.Amelia => new NpcData(id, new Vector3(3, 0, 4), Direction.North),
            _ => null,
        };

        public void TeleportPlayerTo(Vector3 isoPosition) => Teleports.Add(isoPosition);

        public void ShowPlayerAndFairy(bool show) { }

        public IDisposable ListenDecorateState(Action<string> begin, Action<string> finish)
        {
            Begin = begin;
            Finish = finish;
            // Clearing both callbacks lets a test see from a null Finish that the manager has
            // ended its subscription.
            return R3.Disposable.Create(() => Begin = Finish = null);
        }
    }

    private sealed class Models(Dictionary<string, string[]> npcs) : IQuestDataProvider
    {
        /// <summary>
        /// Only the id and the names matter here. A quest that is not in the dictionary gives null,
        /// which is the case for A01-D01-03.
        /// </summary>
        public QuestModel? GetItemById(string questId)
        {
            if (!npcs.TryGetValue(questId, out var names)) return null;
            var model = new QuestModel();
            model.SetData(questId, new QuestModelStructure(questId, 1, 1, 1, Quest.GoalType.Decorate, "", false, [], 0, names, 1));
            return model;
        }

        /// <summary>
        /// The manager should only read models, so a write throws and fails the test.
        /// </summary>
        public void AddData(QuestModelStructure data) => throw new NotSupportedException();

        public void RemoveData(string questId) => throw new NotSupportedException();
    }

    // Three active quests: the first two share Amelia; the second names a character without a place and a name that
    // is none; the third has no model.
    private static readonly Dictionary<string, string[]> Npcs = new()
    {
        ["A01-D01-01"] = ["Amelia", "Hector"],
        ["A01-D01-02"] = ["Amelia", "Natalie", "Nobody", "amelia"],
    };

    /// <summary>
    /// Without the load the quests are still missing when the manager is made, which the test of
    /// the waiting first scan needs. The caller disposes the fixture.
    /// </summary>
    private static (StoryFixture F, Stage Stage, NpcsQuestManager Manager) Make(bool load = true)
    {
        var f = new StoryFixture();
        f.QuestFile(("A01-D01-01", "Decorate", [], 1, 1), ("A01-D01-02", "Decorate", [], 1, 1), ("A01-D01-03", "Decorate", [], 1, 1));
        if (load) Assert.True(f.LoadStory().Ok);
        AsyncProcessor host = null!;
        // The host is assigned inside the callback, so this has to come before the manager is
        // built with it.
        f.Load(ctx => host = ctx.CreateObject("SceneContext").AddComponent<AsyncProcessor>());
        var stage = new Stage();
        return (f, stage, new NpcsQuestManager(f.Quests, new Models(Npcs), stage, host));
    }

    [Fact]
    public void The_scan_hides_the_standing_characters_then_places_each_named_one_once_where_the_area_has_a_place_for_it()
    {
        var (f, stage, manager) = Make();
        using var _ = f;

        manager.ScanActiveQuests();

        // Amelia leads as the first name of the first quest. The second quest adds nothing: she is
        // already placed, Natalie has no place, and "Nobody" and "amelia" lead to no call either.
        Assert.Equal(["hide all", "Amelia at 3,4", "Hector at 1,2"], stage.Game.Calls);
        Assert.Empty(stage.Cinematics.Calls);
    }

    [Fact]
    public void The_first_scan_waits_for_the_quests_to_load_and_the_decorate_state_hides_and_places_them_again()
    {
        var (f, stage, manager) = Make(load: false);
        using var _ = f;
        manager.Initialize();
        f.Step(3);
        // A scan would have recorded at least "hide all", so an empty list shows that none has
        // run.
        Assert.Empty(stage.Game.Calls);

        Assert.True(f.LoadStory().Ok);
        f.Step(2);
        Assert.Equal(["hide all", "Amelia at 3,4", "Hector at 1,2"], stage.Game.Calls);

        stage.Game.Calls.Clear();
        stage.Begin!("A01-D01-01");
        Assert.Equal(["hide all"], stage.Game.Calls);

        // After the decoration the cutscene's characters go, the quests' stand again and the player goes where the
        // cutscene's Amelia stood, when she was made.
        stage.Game.Calls.Clear();
        stage.Finish!("A01-D01-01");
        Assert.Equal(["hide all"], stage.Cinematics.Calls);
        Assert.Equal(["hide all", "Amelia at 3,4", "Hector at 1,2"], stage.Game.Calls);
        Assert.Empty(stage.Teleports);
        // The first finish found no cutscene Amelia and moved nobody; now she has a position, and
        // the second finish must send the player there.
        stage.Cinematics.Made[NpcId.Amelia] = new Vector3(5, 0, 6);
        stage.Finish!("A01-D01-01");
        Assert.Equal([new Vector3(5, 0, 6)], stage.Teleports);

        manager.Dispose();
        Assert.Null(stage.Finish);
    }
}
