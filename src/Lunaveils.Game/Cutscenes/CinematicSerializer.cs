/*
 * Builds the stored cinematic that CinematicDeserializer later turns into playable pieces, by one
 * of two routes. SerializeCutscene generates it from a quest's authoring data: for each group it
 * picks the bound objects, sorts them, and staggers one template animation over them.
 * SerializedModifiedCutscene instead reads a hand-edited cutscene, loading the inner cutscene of
 * each track's SubCutsceneClip and copying out its sounds, particles and decoration groups. Times
 * inside a part are stored relative to that part's StartTime, which playback subtracts from the
 * current time.
 */
using System.Globalization;
using System.Numerics;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Cutscenes;

/// <summary>
/// Order in which a group's objects get their turn; CinematicSerializer.Order turns each value into
/// a sort key. None, or a value outside this list, keeps the order in which the objects were passed
/// in.
/// </summary>
public enum SortDirection
{
    None = 0,
    NorthToSouth = 1,
    /// <summary>
    /// The diagonal directions sort by distance from a corner of the group's bounding box, here the
    /// top left one, so objects start in arcs around that corner and not in straight diagonal
    /// lines.
    /// </summary>
    NorthWestToSouthEast = 2,
    NorthEastToSouthWest = 3,
    WestToEast = 4,
    EastToWest = 5,
    /// <summary>
    /// Nearest to the pair's FocusPoint first; CircularIn is the reverse.
    /// </summary>
    CircularOut = 6,
    CircularIn = 7,
    SouthEastToNorthWest = 8,
    SouthWestToNorthEast = 9,
    SouthToNorth = 10,
    Random = 11,
}

/// <summary>How a quest's cinematic is authored: one template per decoration group, and particles of its own.</summary>
public sealed class CinematicQuestData
{
    public string QuestId = "";
    /// <summary>
    /// The parts are stored in this order, which is what the index given to RegenerateSubCutscene
    /// refers to.
    /// </summary>
    public List<QuestGroupDefaultCutscenePair> GroupWithDefaultCutscenes = new();
    public List<CinematicParticleOffset> GlobalParticle = new();
}

public sealed class QuestGroupDefaultCutscenePair
{
    /// <summary>
    /// Compared by exact, case-sensitive match with the group in an object's QuestStates.
    /// </summary>
    public string GroupKey = "";

    /// <summary>The template animation every object of the group plays; none plays no animation.</summary>
    public CinematicAnimationData? DefaultCutscene;

    public SortDirection SortingDirection = SortDirection.None;
    /// <summary>
    /// Seconds added for each object in sorted order: with 0.2 the first three objects get delays
    /// of 0, 0.2 and 0.4.
    /// </summary>
    public float DelayPerIndex;
    /// <summary>
    /// Counted from the object's own earliest animation key, not from the start of the part; read
    /// only when DefaultCutscene is set.
    /// </summary>
    public float DecorationObjectChangeTime;
    public List<CinematicParticleOffset> CinematicParticleOffsetList = new();
    /// <summary>
    /// Used by the two circular directions only, and only its X and Y.
    /// </summary>
    public Vector3 FocusPoint;
}

public sealed class CinematicParticleOffset
{
    public string ParticleId = "";
    /// <summary>
    /// Added to the object's position for a group's particles; for global particles, which have no
    /// object, it is stored as the position itself.
    /// </summary>
    public Vector3 PositionOffset;
    /// <summary>
    /// For a group's particle, counted from the object's first animation key, or from its delay
    /// when there is no template; for a global one, from the start of the cinematic.
    /// </summary>
    public float TimeOffset;
}

/// <summary>A decoration object as the generator sees it: its id, its world position and its quest bindings.</summary>
public sealed record CinematicSourceObject(string Id, Vector3 Position, IReadOnlyList<(string QuestId, string Group)> QuestStates);

[Kept]
public static class CinematicEditorConfig
{
    /// <summary>
    /// Matched exactly against the inner cutscene's name, so a track whose inner cutscene is named
    /// differently is read as a decoration group.
    /// </summary>
    public const string AudioSubCutsceneName = "AudioTrack";
    public const string GlobalParticleSubCutsceneName = "Global particle";
}

/// <summary>A cutscene clip that plays an estate effect: the effect's id and where it plays.</summary>
public interface ICinematicParticleClip
{
    string ParticleId { get; }
    Vector3 Position { get; }
}

/// <summary>
/// An authored cutscene inside another, the way decoration cinematics are authored: the clip holds the inner
/// cutscene's document. Only the re-serialiser reads it, flattening the whole into a stored cinematic.
/// </summary>
public sealed class SubCutsceneClip : CutsceneClip
{
    /// <summary>
    /// Kept after the first successful Load, so setting the document afterwards does not change
    /// what Load returns.
    /// </summary>
    private CutsceneDirector? _loaded;

    /// <summary>The inner cutscene's document, in the cutscene file form.</summary>
    public JObject? cutscene { get; set; }

    /// <summary>The inner cutscene, built once under the outer one's object with the outer one's kinds.</summary>
    /// <exception cref="CutsceneFormatException">The inner document is not a cutscene of these kinds.</exception>
    public CutsceneDirector? Load()
    {
        if (_loaded is not null || cutscene is null) return _loaded;
        var source = Director.Name + "/" + ((string?)cutscene["name"] ?? "sub-cutscene");
        var asset = CutsceneAsset.Parse(cutscene.ToString(), source, Director.Asset.Kinds, Log);
        // Building adds a child object under the outer director's object, which is why the result
        // is cached: a second build would add a second child.
        _loaded = asset.AddDirector(Director.GameObject.CreateChild(asset.Name));
        return _loaded;
    }
}

/// <summary>Writes a quest's stored cinematic from its authoring data and the animated decoration objects.</summary>
public sealed class CinematicSerializer(ILogger log, int randomSeed = 0)
{
    /// <summary>
    /// Group membership is decided by the questId argument, not by data.QuestId. Length becomes
    /// that of the longest group part; parts made here start at 0, so their lengths are also their
    /// end times.
    /// </summary>
    public SlateDirectorCutscene SerializeCutscene(string questId, CinematicQuestData data, IReadOnlyList<CinematicSourceObject> objects)
    {
        var cinematic = new SlateDirectorCutscene { StartTime = 0f };
        foreach (var pair in data.GroupWithDefaultCutscenes)
        {
            var part = SerializeSubCutscene(pair, questId, objects);
            cinematic.SubCutscenesData.Add(part);
            cinematic.Length = MathF.Max(cinematic.Length, part.Length);
        }
        cinematic.GlobalParticle = SerializeGlobalParticle(data);
        // With Audios null the deserializer's pattern does not match, so a generated cinematic has
        // no sounds.
        cinematic.AudioData = new SlateAudioSubCutscene { Audios = null, StartTime = 0f, Length = 1f };
        return cinematic;
    }

    /// <summary>Replaces the part at <paramref name="index"/> with a new one when it is the pair's group.</summary>
    public void RegenerateSubCutscene(SlateDirectorCutscene cinematic, int index, QuestGroupDefaultCutscenePair pair, string questId, IReadOnlyList<CinematicSourceObject> objects)
    {
        // A bad index or a part of another group leaves the cinematic unchanged, without an error.
        if (index < 0 || index >= cinematic.SubCutscenesData.Count) return;
        if (!string.Equals(cinematic.SubCutscenesData[index].GroupName, pair.GroupKey, StringComparison.Ordinal)) return;
        cinematic.SubCutscenesData[index] = SerializeSubCutscene(pair, questId, objects);
    }

    public void RegenerateGlobalParticle(SlateDirectorCutscene cinematic, CinematicQuestData data) => cinematic.GlobalParticle = SerializeGlobalParticle(data);

    /// <summary>
    /// Flattens an authored cutscene whose director tracks each open with a sub-cutscene clip: the one named
    /// "AudioTrack" gives the sounds, the one named "Global particle" the effects of no object, and every other one a
    /// decoration group (named by the text after the first "_" of its name), whose actor groups are the decoration
    /// objects among <paramref name="decorationObjectIds"/>.
    /// </summary>
    /// <exception cref="CutsceneFormatException">A sub-cutscene's document cannot be read.</exception>
    public SlateDirectorCutscene SerializedModifiedCutscene(CutsceneDirector cutscene, IReadOnlyCollection<string> decorationObjectIds)
    {
        // Length is taken from the outer cutscene, not worked out from the parts. The empty audio
        // part stays unless an audio track with at least one sound replaces it.
        var result = new SlateDirectorCutscene { Length = cutscene.Length, AudioData = new SlateAudioSubCutscene { Audios = null, StartTime = 0f, Length = 1f } };
        var earliest = float.PositiveInfinity;
        foreach (var track in cutscene.DirectorGroup.Tracks)
        {
            // Only a track's first clip is looked at. Tracks skipped here do not count towards the
            // earliest start either.
            if (track.Clips.Count == 0 || track.Clips[0] is not SubCutsceneClip clip || clip.Load() is not { } sub) continue;
            var start = clip.StartTime;
            // Sound and global particle tracks count too: starts of 2 and 0.5 give the cinematic a
            // StartTime of 0.5.
            earliest = MathF.Min(earliest, start);
            var name = sub.Name;
            var directorClips = sub.DirectorGroup.Tracks.SelectMany(t => t.Clips).ToList();
            if (name == CinematicEditorConfig.AudioSubCutsceneName)
            {
                // Clip times stay relative to the inner cutscene; the track's own start goes into
                // the part's StartTime, and adding it here as well would delay the sounds twice.
                var audios = directorClips.OfType<PlayEnvironmentAudio>().Select(a => new SlateAudioData { AudioId = a.audio.audioId, PlayTime = a.StartTime }).ToList();
                if (audios.Count > 0) result.AudioData = new SlateAudioSubCutscene { Audios = audios, StartTime = start, Length = sub.Length };
                continue;
            }
            if (name == CinematicEditorConfig.GlobalParticleSubCutsceneName)
            {
                var particles = directorClips.Where(c => c is ICinematicParticleClip)
                    .Select(c => new SlateGlobalParticleData { ParticleId = ((ICinematicParticleClip)c).ParticleId, Position = ((ICinematicParticleClip)c).Position, StartTime = c.StartTime })
                    .ToList();
                // Unlike the sounds, an empty particle track still replaces the value, with an
                // empty part.
                result.GlobalParticle = particles.Count > 0
                    ? new SlateGlobalParticleSubCutscene { StartTime = start, Length = sub.Length, ParticleData = particles }
                    : new SlateGlobalParticleSubCutscene { StartTime = 0f, Length = 0f, ParticleData = [] };
                continue;
            }
            result.SubCutscenesData.Add(SerializeModifiedGroup(sub, start, decorationObjectIds));
        }
        // Infinity means no track was read, and it must not reach the stored data.
        result.StartTime = float.IsPositiveInfinity(earliest) ? 0f : earliest;
        return result;
    }

    private SlateSubCutsceneData SerializeModifiedGroup(CutsceneDirector sub, float start, IReadOnlyCollection<string> decorationObjectIds)
    {
        // IndexOf gives -1 when there is no "_", so the slice starts at 0 and keeps the whole
        // name. "Quest_Garden_A" becomes "Garden_A".
        var part = new SlateSubCutsceneData { GroupName = sub.Name[(sub.Name.IndexOf('_') + 1)..], StartTime = start, Length = sub.Length };
        foreach (var group in sub.Groups)
        {
            // The tag is used only when the name is null; an empty name does not fall back to it
            // and ends the loop below.
            var id = group.ActorName ?? group.ActorTag;
            if (string.IsNullOrEmpty(id))
            {
                log.Error($"Cutscene '{sub.Name}': {group} has no object assigned; the rest of its groups are left out.");
                break;
            }
            // An actor that is not a known decoration object is dropped together with its
            // particles.
            if (!decorationObjectIds.Contains(id)) continue;
            var entry = new SlateActorGroupData { DecorationObjectId = id, StartTime = 0f };
            if (group.Tracks.OfType<ActorPropertiesTrack>().FirstOrDefault() is { } properties) entry.AnimationData = CinematicAnimationData.FromActorProperties(properties.Animation);
            var clips = group.Tracks.Where(t => t is not ActorPropertiesTrack).SelectMany(t => t.Clips).ToList();
            // Last in track and clip order, which need not be the latest in time.
            if (clips.OfType<ChangeDecorationSignal>().LastOrDefault() is { } change) entry.DecorationChangeTime = change.StartTime;
            part.GroupData.Add(entry);
            foreach (var clip in clips)
                if (clip is ICinematicParticleClip particle)
                    part.ParticleData.Add(new SlateEnvironmentParticleData { DecorationObjectId = id, ParticleId = particle.ParticleId, Position = particle.Position, StartTime = clip.StartTime });
        }
        return part;
    }

    /// <summary>
    /// Part start 0 makes each TimeOffset count from the start of the cinematic. The length is a
    /// fixed 5, whatever the offsets are.
    /// </summary>
    private static SlateGlobalParticleSubCutscene SerializeGlobalParticle(CinematicQuestData data)
    {
        var list = new List<SlateGlobalParticleData>(data.GlobalParticle.Count);
        foreach (var offset in data.GlobalParticle)
            list.Add(new SlateGlobalParticleData { ParticleId = offset.ParticleId, Position = offset.PositionOffset, StartTime = offset.TimeOffset });
        return new SlateGlobalParticleSubCutscene { StartTime = 0f, Length = 5f, ParticleData = list };
    }

    /// <summary>
    /// Gives each member in sorted order an actor entry and its particles. Example: if an object's
    /// shifted animation has its first key at 0.4, a change time of 0.3 switches it at 0.7 and a
    /// particle offset of 0.1 plays at 0.5.
    /// </summary>
    public SlateSubCutsceneData SerializeSubCutscene(QuestGroupDefaultCutscenePair pair, string questId, IReadOnlyList<CinematicSourceObject> objects)
    {
        var members = new List<CinematicSourceObject>();
        foreach (var obj in objects)
        {
            foreach (var (quest, group) in obj.QuestStates)
            {
                if (!string.Equals(quest, questId, StringComparison.Ordinal) || !string.Equals(group, pair.GroupKey, StringComparison.Ordinal)) continue;
                members.Add(obj);
                // Stops at the first match, so an object bound twice to the same group is added
                // once.
                break;
            }
        }
        var ordered = Order(members, pair);
        var part = new SlateSubCutsceneData { StartTime = 0f, GroupName = pair.GroupKey };
        var length = 0f;
        var delay = 0f;
        foreach (var obj in ordered)
        {
            // The deserializer does not read this StartTime; the delay reaches playback through
            // the shifted animation and the times computed from baseTime.
            var entry = new SlateActorGroupData { DecorationObjectId = obj.Id, StartTime = delay };
            var baseTime = delay;
            if (pair.DefaultCutscene is { } template)
            {
                var animation = template.Shifted(delay);
                entry.AnimationData = animation;
                // Taken from the shifted animation, so the delay is already in it and must not be
                // added again.
                baseTime = animation.EarliestKeyTime();
                entry.DecorationChangeTime = baseTime + pair.DecorationObjectChangeTime;
                length = MathF.Max(length, animation.LatestKeyTime());
            }
            part.GroupData.Add(entry);
            foreach (var offset in pair.CinematicParticleOffsetList)
            {
                var start = baseTime + offset.TimeOffset;
                part.ParticleData.Add(new SlateEnvironmentParticleData
                {
                    DecorationObjectId = obj.Id, ParticleId = offset.ParticleId, Position = obj.Position + offset.PositionOffset, StartTime = start,
                });
                // A particle extends the part to its start time only, since its duration is not
                // known here.
                length = MathF.Max(length, start);
            }
            delay += pair.DelayPerIndex;
        }
        part.Length = MathF.Max(length, 0f);
        // Invariant culture keeps the decimal point the same on every machine.
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Length = {part.Length} {pair.GroupKey}"));
        return part;
    }

    // North is up the screen (+y), east is right (+x).
    private List<CinematicSourceObject> Order(List<CinematicSourceObject> members, QuestGroupDefaultCutscenePair pair)
    {
        if (members.Count < 2) return members;
        // Bounds of the group's own members, whose corners serve the diagonal directions.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var m in members)
        {
            minX = MathF.Min(minX, m.Position.X);
            maxX = MathF.Max(maxX, m.Position.X);
            minY = MathF.Min(minY, m.Position.Y);
            maxY = MathF.Max(maxY, m.Position.Y);
        }
        var focus = new Vector2(pair.FocusPoint.X, pair.FocusPoint.Y);
        // Keys sort ascending, so a descending order negates its value: heights 3 and 1 give -3
        // and -1, which puts the northern object first.
        Func<CinematicSourceObject, float>? key = pair.SortingDirection switch
        {
            SortDirection.NorthToSouth => m => -m.Position.Y,
            SortDirection.SouthToNorth => m => m.Position.Y,
            SortDirection.WestToEast => m => m.Position.X,
            SortDirection.EastToWest => m => -m.Position.X,
            SortDirection.NorthWestToSouthEast => m => Distance(m, minX, maxY),
            SortDirection.NorthEastToSouthWest => m => Distance(m, maxX, maxY),
            SortDirection.SouthEastToNorthWest => m => Distance(m, maxX, minY),
            SortDirection.SouthWestToNorthEast => m => Distance(m, minX, minY),
            SortDirection.CircularOut => m => Vector2.DistanceSquared(new Vector2(m.Position.X, m.Position.Y), focus),
            SortDirection.CircularIn => m => -Vector2.DistanceSquared(new Vector2(m.Position.X, m.Position.Y), focus),
            _ => null,
        };
        // Equal keys fall back to the id, so the result does not depend on the input order as long
        // as ids differ.
        if (key is not null) return members.OrderBy(key).ThenBy(m => m.Id, StringComparer.Ordinal).ToList();
        if (pair.SortingDirection != SortDirection.Random) return members;
        var shuffled = new List<CinematicSourceObject>(members);
        // Created anew for each call, so regenerating a group with the same seed and the same
        // member order repeats its shuffle.
        var random = new Random(randomSeed);
        for (var i = shuffled.Count - 1; i > 0; i--)
        {
            // The upper bound is exclusive, so i + 1 lets an element stay in its place, which an
            // even shuffle needs.
            var j = random.Next(i + 1);
            (shuffled[i], shuffled[j]) = (shuffled[j], shuffled[i]);
        }
        return shuffled;
    }

    /// <summary>
    /// Squared distance sorts the same as the true distance and saves the square root; depth is
    /// ignored.
    /// </summary>
    private static float Distance(CinematicSourceObject m, float x, float y) => Vector2.DistanceSquared(new Vector2(m.Position.X, m.Position.Y), new Vector2(x, y));
}
