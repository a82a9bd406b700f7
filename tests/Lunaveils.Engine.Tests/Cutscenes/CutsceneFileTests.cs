/*
 * Checks how cutscene JSON becomes a playable director. Parsing needs a source name, a registry of
 * kinds and a log: broken content throws an error carrying the source and a JSON path, while
 * unknown kinds and clips that run too long give warnings and leave the rest usable. A parsed
 * asset can be instantiated repeatedly, or a director can be added from it through the test kit.
 * The last tests cover the registry's own rules, which decide what type a kind name creates.
 */
using Lunaveils.Engine.Cutscenes;
using static Lunaveils.Engine.Tests.Cutscenes.CutsceneTestKit;

namespace Lunaveils.Engine.Tests.Cutscenes;

public class CutsceneFileTests
{
    private const string Source = "Cutscene/Area 01/Day 01/Cutscene_A01-D01-01-0";

    /// <summary>
    /// Pairs of broken JSON and the path the error must name. A wrong value, a missing required
    /// field and an unknown field are reported at that field; cut-off text is reported at the last
    /// value reached, here "kind". A group with both a tag and a name is reported at the group,
    /// because neither field is wrong alone. A clip's timing cannot be set through its params, and
    /// the keys of a curve must rise in time.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { """{ "director": { "tracks": [ { "kind": "RecTrack", """, "director.tracks[0].kind" },
        { """{ "groups": [ { "name": "P", "tracks": [ { "kind": "Track", "clips": [ { "kind": "Rec", "start": -1 } ] } ] } ] }""", "groups[0].tracks[0].clips[0].start" },
        { """{ "groups": [ { "name": "P", "tracks": [ { "kind": "Track", "clips": [ { "kind": "Rec" } ] } ] } ] }""", "groups[0].tracks[0].clips[0].start" },
        { """{ "groups": [ { "name": "P", "tracks": [ { "kind": "Track", "clips": [ { "kind": "Rec", "strat": 1 } ] } ] } ] }""", "groups[0].tracks[0].clips[0].strat" },
        { """{ "groups": [ { "name": "P", "tracks": [ { "clips": [] } ] } ] }""", "groups[0].tracks[0].kind" },
        { """{ "director": { "tracks": [ { "kind": "Track", "clips": [ { "kind": "Rec", "start": 0, "params": { "Label": { "x": 1 } } } ] } ] } }""", "director.tracks[0].clips[0].params.Label" },
        { """{ "director": { "tracks": [ { "kind": "Track", "clips": [ { "kind": "Rec", "start": 0, "params": { "Start": 4 } } ] } ] } }""", "director.tracks[0].clips[0].params.Start" },
        { """{ "groups": [ { "name": "P" }, { "name": "P" } ] }""", "groups[1].name" },
        { """{ "groups": [ { "name": "P", "actorTag": "Player", "actorName": "Amelia" } ] }""", "groups[0]" },
        { """{ "length": "long" }""", "length" },
        { """{ "properties": { "isAutoPlay": "yes" } }""", "properties.isAutoPlay" },
        { """{ "groups": [ { "name": "P", "tracks": [ { "kind": "ActorProperties", "params": { "animation": { "parameters": [ { "property": "localScale", "curves": [ [ { "time": 1, "value": 0 }, { "time": 0.5, "value": 1 } ] ] } ] } } } ] } ] }""",
          "groups[0].tracks[0].params.animation.parameters[0].curves[0]" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_with_an_error_naming_the_file_and_the_json_path(string json, string path)
    {
        using var host = Host(out var log);
        // Without a registered properties type, the isAutoPlay row would fail earlier, at
        // "properties" instead of the field inside it.
        var kinds = Kinds().SetDirectorProperties<GameProperties>();
        var e = Assert.Throws<CutsceneFormatException>(() => CutsceneAsset.Parse(json, Source, kinds, host.World.Log));
        Assert.Equal(Source, e.SourceName);
        Assert.Equal(path, e.Path);
        Assert.Contains($"'{Source}'", e.Message, StringComparison.Ordinal);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_kinds_are_left_out_with_a_warning_and_the_rest_plays()
    {
        using var host = Host(out var log);
        var director = Director(host, log, """
            { "director": { "tracks": [
                { "kind": "Track", "clips": [
                    { "kind": "Rec", "start": 0, "length": 0.25, "params": { "Label": "kept" } },
                    { "kind": "System.IO.File", "start": 0, "params": { "Label": "dropped" } } ] },
                { "kind": "TimelineTrack", "clips": [ { "kind": "Rec", "start": 0, "params": { "Label": "lost" } } ] } ] } }
            """, source: Source);

        // One warning for the unknown clip and one for the unknown track. The track takes its
        // clips with it, so "lost" disappears without a warning of its own, though its kind is
        // known.
        Assert.Equal(2, log.Warnings().Length);
        Assert.Contains(log.Warnings(), w => w.Contains(Source, StringComparison.Ordinal)
            && w.Contains("director.tracks[0].clips[1]", StringComparison.Ordinal) && w.Contains("'System.IO.File'", StringComparison.Ordinal));
        Assert.Contains(log.Warnings(), w => w.Contains("director.tracks[1]", StringComparison.Ordinal) && w.Contains("'TimelineTrack'", StringComparison.Ordinal));
        Assert.Single(director.DirectorGroup.Tracks);

        director.Play();
        host.Step();
        // The plain Track kind writes no journal lines, so the clip's lines stand alone.
        Assert.Equal(["kept.enter@0", "kept.update(0,0)@0", "kept.update(0.25,0)@0.25", "kept.exit@0.25"], director.Journal());
    }

    [Fact]
    public void A_file_gives_the_name_length_properties_groups_and_clip_defaults()
    {
        using var host = Host(out var log);
        var kinds = Kinds().SetDirectorProperties<GameProperties>();
        var asset = CutsceneAsset.Parse("""
            {
              "length": 4,
              "properties": { "cutsceneType": 1, "isAutoPlay": true },
              "groups": [ { "name": "Player", "actorTag": "Player", "tracks": [ { "kind": "Track", "name": "walk", "clips": [
                  { "kind": "PlayAnimator", "start": 1, "length": 0.5, "params": { "state": "Walk" } } ] } ] } ]
            }
            """, Source, kinds, host.World.Log);
        // The name is the last segment of the source path.
        Assert.Equal("Cutscene_A01-D01-01-0", asset.Name);

        var parent = host.World.CreateObject("container");
        var first = asset.Instantiate(parent);
        var second = asset.Instantiate(parent);
        Assert.Equal("Cutscene_A01-D01-01-0", first.Name);
        Assert.Same(parent, first.GameObject.Parent);
        // The file's length wins over the clips, the last of which ends at 1.5.
        Assert.Equal(4f, first.Length);
        Assert.Equal(new GameProperties { CutsceneType = 1, IsAutoPlay = true }.IsAutoPlay, first.GetProperties<GameProperties>().IsAutoPlay);
        Assert.Equal(1, first.GetProperties<GameProperties>().CutsceneType);
        // Instances of one asset must not share properties or clips, or playing one cutscene would
        // change the state of the other.
        Assert.NotSame(first.GetProperties<GameProperties>(), second.GetProperties<GameProperties>());

        var group = Assert.Single(first.Groups);
        Assert.Equal(("Player", "Player"), (group.Name, group.ActorTag));
        var track = Assert.Single(group.Tracks);
        Assert.Equal("walk", track.Name);
        var clip = Assert.IsType<PlayAnimatorClip>(Assert.Single(track.Clips));
        // The end time is derived: start 1 + length 0.5 = 1.5.
        Assert.Equal(("Walk", 1f, 1.5f), (clip.State, clip.StartTime, clip.EndTime));
        Assert.NotSame(clip, second.Groups[0].Tracks[0].Clips[0]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_a_length_in_the_file_the_cutscene_lasts_to_its_latest_clip()
    {
        using var host = Host(out var log);
        var director = Director(host, log, """
            { "director": { "tracks": [ { "kind": "Track", "clips": [ { "kind": "Rec", "start": 2, "length": 0.5 } ] } ] } }
            """);
        // 2 + 0.5 = 2.5, the end of the latest clip.
        Assert.Equal(2.5f, director.Length);
        Assert.Empty(log.Warnings());
    }

    [Fact]
    public void A_cutscene_ends_at_the_files_length_and_a_clip_that_runs_on_is_warned_about_and_cut_there()
    {
        using var host = Host(out var log);
        var director = Director(host, log, """
            { "length": 1, "director": { "tracks": [ { "kind": "Track", "clips": [
                { "kind": "Rec", "start": 0.5, "length": 100, "params": { "Label": "long" } },
                { "kind": "Rec", "start": 0.25, "length": 0.75, "params": { "Label": "fits" } } ] } ] } }
            """, source: Source);

        // The first clip would end at 0.5 + 100 = 100.5 and is warned about. The second ends at
        // 0.25 + 0.75 = 1, exactly the cutscene's length, which is allowed. The warning comes at
        // load, before Play.
        var warning = Assert.Single(log.Warnings());
        Assert.Contains("director.tracks[0].clips[0]", warning, StringComparison.Ordinal);
        Assert.Contains("100.5", warning, StringComparison.Ordinal);
        Assert.Equal(1f, director.Length);
        var stopped = 0;
        director.Play(() => stopped++);
        host.Step(4);

        Assert.Equal((false, 1), (director.IsActive, stopped));
        // Both clips exit at the cutscene's end. "fits" goes first because it starts earlier,
        // although the file lists it second.
        Assert.Equal(["fits.exit@1", "long.exit@1"], director.Journal().Where(l => l.Contains("exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_registered_director_properties_a_file_may_not_carry_any()
    {
        using var host = Host(out var log);
        // These kinds have no properties type registered, so the error points at the whole
        // "properties" object and not at a field.
        var e = Assert.Throws<CutsceneFormatException>(() => CutsceneAsset.Parse("""{ "properties": { "isAutoPlay": true } }""", Source, Kinds(), host.World.Log));
        Assert.Equal("properties", e.Path);
    }

    [Fact]
    public void Kind_names_are_registered_once_and_a_clip_kind_is_extended_only_by_a_type_derived_from_its_own()
    {
        var kinds = Kinds();
        Assert.Throws<ArgumentException>(() => kinds.AddClip<RecordingClip>("Rec"));
        // "Track" is not added by the test kit; the registry brings it along, and its name is
        // taken just the same.
        Assert.Throws<ArgumentException>(() => kinds.AddTrack<RecordingTrack>("Track"));
        // HoldClip is a clip, but it does not derive from the RecordingClip registered as "Rec".
        // The next line fails because there is no kind of that name to extend.
        Assert.Throws<ArgumentException>(() => kinds.ExtendClip<HoldClip>("Rec"));
        Assert.Throws<ArgumentException>(() => kinds.ExtendClip<ExtendedPlayAnimator>("Nothing"));

        // Extending keeps the kind name and changes the type it creates, so files that say
        // "PlayAnimator" need no change. It has to happen before the file is parsed with these
        // kinds.
        kinds.ExtendClip<ExtendedPlayAnimator>("PlayAnimator");
        using var host = Host(out var log);
        var director = Director(host, log, """
            { "length": 1, "director": { "tracks": [ { "kind": "Track", "clips": [ { "kind": "PlayAnimator", "start": 0, "length": 1 } ] } ] } }
            """, kinds);
        Assert.IsType<ExtendedPlayAnimator>(Assert.Single(Assert.Single(director.DirectorGroup.Tracks).Clips));
    }

    /// <summary>
    /// Adds nothing to its base: the test looks at the type alone.
    /// </summary>
    private sealed class ExtendedPlayAnimator : PlayAnimatorClip;
}
