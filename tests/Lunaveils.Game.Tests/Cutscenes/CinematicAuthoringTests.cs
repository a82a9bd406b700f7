/*
 * Covers two ways in which cinematic content is authored. The first test stores recipes in an
 * EditorCinematicDatabase, builds cinematics from them with CinematicContentBuilder and compares
 * the result, as serialised text per quest, with a build that uses no database. The others pass
 * cutscene JSON to ModifiedCutsceneReserialiser and check the flat cinematic it returns: groups,
 * sounds and global effects. The database works in a temporary folder removed after each test, and
 * log lines are gathered in memory because one test expects an error there.
 */
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.CinematicTool;
using Orvani.Lunaveils.Cutscenes;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Cutscenes;

/// <summary>The cinematic tool's authoring side: the recipes' database and the flattening of an authored cutscene of sub-cutscenes.</summary>
public sealed class CinematicAuthoringTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-cinematic-authoring-").FullName;
    private readonly MemoryLogSink _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private ILogger Log => new EngineLogger(_log);

    [Fact]
    public void Recipes_kept_in_the_editor_database_generate_the_shipped_cinematics_and_a_changed_one_changes_its_quest_s_only()
    {
        var resources = new ResourceStore(Log);
        var builder = new CinematicContentBuilder(resources, Log);
        var database = new EditorCinematicDatabase(_folder);
        foreach (var recipe in builder.Recipes()) database.AddData(recipe.QuestId, recipe);
        // The baseline is keyed by quest id, and ToDictionary throws on a duplicate, so each quest
        // may have one cinematic at most. Comparing the written JSON covers whatever the writer
        // stores without comparing objects field by field.
        var shipped = builder.Build().ToDictionary(c => c.questId, StoredCinematicJson.Write);

        // The third argument makes the builder take its recipes from the database, so equal output
        // shows that storing and loading a recipe loses nothing that matters to the build.
        var fromDatabase = new CinematicContentBuilder(resources, Log, database).Build();
        Assert.Equal(shipped, fromDatabase.ToDictionary(c => c.questId, StoredCinematicJson.Write));

        var first = fromDatabase[0].questId;
        var item = database.GetItemById(first)!;
        Assert.Equal(first, item.id);
        // The new value must differ from the recipe's own, or the final NotEqual would fail.
        // Adding under the same id replaces the stored recipe.
        item.data.GroupWithDefaultCutscenes[0].DecorationObjectChangeTime = 0.5f;
        database.AddData(first, item.data);
        var changed = new CinematicContentBuilder(resources, Log, database).Build().ToDictionary(c => c.questId, StoredCinematicJson.Write);
        // Both sides walk the keys in the same order, and a quest missing from the new build would
        // throw on lookup.
        Assert.Equal(shipped.Keys.Where(k => k != first).Select(k => shipped[k]), shipped.Keys.Where(k => k != first).Select(k => changed[k]));
        Assert.NotEqual(shipped[first], changed[first]);

        database.RemoveData(first);
        Assert.Null(database.GetItemById(first));
        // An id that climbs out of the folder finds nothing and gives null, like an id that is not
        // stored.
        Assert.Null(database.GetItemById("../" + first));
    }

    /// <summary>
    /// Three clips hold a sub-cutscene each, told apart by name: an ordinary group part,
    /// "AudioTrack" and "Global particle". Times inside a sub-cutscene count from its own start.
    /// The order of the groups matters: "Nobody" has neither actor name nor tag and stands before
    /// "Later", so the scan stops ahead of an otherwise valid bench.
    /// </summary>
    private const string Authored = """
        { "name": "Authored_Q", "length": 3,
          "director": { "tracks": [
            { "kind": "Track", "clips": [ { "kind": "SubCutsceneClip", "start": 0.5, "length": 2, "params": { "cutscene": {
                "name": "Group_Main_Left", "length": 2,
                "groups": [
                  { "name": "Fountain", "actorName": "Fountain_A", "tracks": [
                      { "kind": "ActorProperties", "params": { "Animation": { "Parameters": [
                          { "Property": "localScale", "Curves": [
                              [ { "Time": 0, "Value": 0 }, { "Time": 0.5, "Value": 1 } ], [ { "Time": 0, "Value": 0 }, { "Time": 0.5, "Value": 1 } ], [ { "Time": 0, "Value": 1 } ] ] },
                          { "Property": "localRotation", "Curves": [ [ { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 90 } ] ] } ] } } },
                      { "kind": "Track", "clips": [
                          { "kind": "ChangeDecorationSignal", "start": 0.4, "params": { "Id": "Fountain_A" } },
                          { "kind": "PlayDefaultParticle", "start": 0.6, "params": { "ParticleId": "dust", "Position": { "X": 1, "Y": 2, "Z": 0 } } },
                          { "kind": "ChangeDecorationSignal", "start": 0.9, "params": { "Id": "Fountain_A" } } ] } ] },
                  { "name": "Walker", "actorTag": "Player", "tracks": [] },
                  { "name": "Nobody", "tracks": [] },
                  { "name": "Later", "actorName": "Bench_B", "tracks": [] } ] } } } ] },
            { "kind": "Track", "clips": [ { "kind": "SubCutsceneClip", "start": 0.25, "length": 1.5, "params": { "cutscene": {
                "name": "AudioTrack", "length": 1.5,
                "director": { "tracks": [ { "kind": "Track", "clips": [ { "kind": "PlayEnvironmentAudio", "start": 0.3, "params": { "audio": { "audioId": "cinematic_pop" } } } ] } ] } } } } ] },
            { "kind": "Track", "clips": [ { "kind": "SubCutsceneClip", "start": 1, "length": 1, "params": { "cutscene": {
                "name": "Global particle", "length": 1,
                "director": { "tracks": [ { "kind": "Track", "clips": [ { "kind": "PlayCustomParticle", "start": 0.2, "params": { "ParticleId": "sparkles", "Position": { "X": 3, "Y": 4, "Z": 0 } } } ] } ] } } } } ] } ] } }
        """;

    [Fact]
    public void An_authored_cutscene_flattens_into_its_groups_sounds_and_effects_and_a_group_without_an_object_ends_its_scan()
    {
        // The list names the known decorations. Bench_B is among them, so its absence from the
        // result comes from the ended scan and not from an unknown id.
        var stored = ModifiedCutsceneReserialiser.Reserialise("Q", Authored, "Authored_Q", ["Fountain_A", "Bench_B"], Log);
        var c = stored.cinematic;

        // The cinematic starts at 0.25, the earliest of the clip starts 0.5, 0.25 and 1, and keeps
        // the authored length of 3.
        Assert.Equal(("Q", 0.25f, 3f), (stored.questId, c.StartTime, c.Length));
        var part = Assert.Single(c.SubCutscenesData);
        // The name loses everything up to its first underscore: "Group_Main_Left" becomes
        // "Main_Left".
        Assert.Equal(("Main_Left", 0.5f, 2f), (part.GroupName, part.StartTime, part.Length));
        // The player's character is no decoration; the group without an object ends the scan before the bench.
        var fountain = Assert.Single(part.GroupData);
        // Of the two change signals, at 0.4 and 0.9, the later one gives the change time.
        Assert.Equal(("Fountain_A", 0f, 0.9f), (fountain.DecorationObjectId, fountain.StartTime, fountain.DecorationChangeTime));
        Assert.Equal(["Scale", "Rotation"], fountain.AnimationData!.Parameters.Select(p => p.Name));
        // The scale curves for x and y reach 1 at their key at 0.5, and the one for z is 1
        // throughout.
        Assert.Equal(1f, fountain.AnimationData.Parameters[0].Evaluate(0.5f));
        var dust = Assert.Single(part.ParticleData);
        // The effect takes the object id of the group it was found in. Its start stays at 0.6,
        // relative to the part; the clip's 0.5 is not added.
        Assert.Equal(("Fountain_A", "dust", new Vector3(1, 2, 0), 0.6f), (dust.DecorationObjectId, dust.ParticleId, dust.Position, dust.StartTime));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("group 'Nobody' has no object assigned", StringComparison.Ordinal));

        Assert.Equal((0.25f, 1.5f), (c.AudioData.StartTime, c.AudioData.Length));
        var pop = Assert.Single(c.AudioData.Audios!);
        // The play time also stays relative: 0.3 within a sound part that itself starts at 0.25.
        Assert.Equal(("cinematic_pop", 0.3f), (pop.AudioId, pop.PlayTime));
        Assert.Equal((1f, 1f), (c.GlobalParticle!.StartTime, c.GlobalParticle.Length));
        var sparkles = Assert.Single(c.GlobalParticle.ParticleData!);
        Assert.Equal(("sparkles", new Vector3(3, 4, 0), 0.2f), (sparkles.ParticleId, sparkles.Position, sparkles.StartTime));
    }

    [Fact]
    public void Without_sounds_or_global_effects_an_authored_cutscene_keeps_the_empty_sound_part_and_has_no_global_effects()
    {
        // "AudioTrack" has no director here, so there are no clips to read, and there is no
        // "Global particle" sub-cutscene at all.
        const string text = """
            { "name": "Plain", "length": 1, "director": { "tracks": [
              { "kind": "Track", "clips": [ { "kind": "SubCutsceneClip", "start": 0, "length": 1, "params": { "cutscene": { "name": "a_b_c", "length": 1 } } } ] },
              { "kind": "Track", "clips": [ { "kind": "SubCutsceneClip", "start": 0, "length": 1, "params": { "cutscene": { "name": "AudioTrack", "length": 1 } } } ] } ] } }
            """;
        var c = ModifiedCutsceneReserialiser.Reserialise("Q", text, "Plain", [], Log).cinematic;

        // Just the first piece of the name is cut, so "a_b_c" keeps its second underscore.
        Assert.Equal("b_c", Assert.Single(c.SubCutscenesData).GroupName);
        // The sound part still takes start and length from its clip, but its list is null and not
        // empty, which code reading it has to allow for.
        Assert.Equal((0f, 1f, null), (c.AudioData.StartTime, c.AudioData.Length, c.AudioData.Audios));
        Assert.Null(c.GlobalParticle);
    }
}
