/*
 * Turns the estate's decoration objects and the quest file into stored cinematics. Build reads the
 * objects once, walks the decorate and fix quests, and takes a quest's recipe from the optional
 * database or else works one out from the object positions. The serializer combines recipe and
 * objects into a timed cutscene, AddSounds gives it an audio track, and the result is validated
 * before it joins the list. Recipes stops after the recipe step. Nothing read is kept between
 * calls, so a later call reads the map again.
 */
using System.Numerics;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;

namespace Orvani.Lunaveils.CinematicTool;

/// <summary>
/// The shipped decoration cinematics: for every decorate and fix quest, each of its decoration groups pops in object
/// by object, outwards from the group's middle, with dust, sparkles and a pop per object and a chime at the end.
/// </summary>
internal sealed class CinematicContentBuilder(ResourceStore resources, ILogger log, EditorCinematicDatabase? recipes = null)
{
    public const string QuestFile = "Quest/Quests/Quest";
    public const string PopSound = "cinematic_pop";
    public const string ChimeSound = "cinematic_chime";

    /// <summary>The cinematic sound items and the clips they play.</summary>
    public static readonly (string Id, string Clip)[] Sounds =
    [
        (PopSound, "Audio/Effects/Layer Pop"),
        (ChimeSound, "Audio/Interface/Decoration Confirm"),
    ];

    // Shrinks the old look away, switches at the smallest point, then pops the new one in with a small overshoot.
    public static CinematicAnimationData PopTemplate() => new()
    {
        Parameters =
        {
            new AnimatedParameter
            {
                // The scale reaches 0 at 0.2, the same moment as ChangeTime, so the variant switch
                // happens while the object has no size. It then overshoots to 1.15 at 0.42, dips
                // to 0.94 at 0.56 and rests at 1 from 0.7.
                Name = "Scale",
                Keys = { new(0f, 1f, 0f, 0f), new(0.2f, 0f, 0f, 0f), new(0.42f, 1.15f, 0f, 0f), new(0.56f, 0.94f, 0f, 0f), new(0.7f, 1f, 0f, 0f) },
            },
        },
    };

    public const float DelayPerIndex = 0.22f;
    /// <summary>
    /// Has to match the time of the zero key in PopTemplate, or the object would change its look
    /// while still visible. The dust uses it as its time offset too.
    /// </summary>
    public const float ChangeTime = 0.2f;

    /// <summary>Every decorate and fix quest's stored cinematic, in quest-file order.</summary>
    public List<SerializedCinematicData> Build()
    {
        var objects = ReadObjects();
        var serializer = new CinematicSerializer(log);
        var result = new List<SerializedCinematicData>();
        foreach (var questId in DecorationQuests())
        {
            // A record in the database wins over the computed recipe. With no database, or no
            // record for this quest, the lookup gives null and Recipe fills in; a record that
            // exists but cannot be read throws and ends the whole build.
            var data = recipes?.GetItemById(questId)?.data ?? Recipe(questId, objects);
            var cinematic = serializer.SerializeCutscene(questId, data, objects);
            // Comes before SetData and Validate, so that what is checked and stored already has
            // the sounds and the longer length.
            AddSounds(cinematic);
            var stored = new SerializedCinematicData();
            stored.SetData(questId, cinematic);
            StoredCinematicJson.Validate(stored, questId);
            result.Add(stored);
        }
        return result;
    }

    public static SerializedCinematicAudioData SoundItem(string id, string clip)
    {
        var item = new SerializedCinematicAudioData();
        item.SetData(id, clip);
        return item;
    }

    /// <summary>The tool's own recipe of every decorate and fix quest, in quest-file order.</summary>
    public List<CinematicQuestData> Recipes()
    {
        // The database is not consulted here, even when one was passed in.
        var objects = ReadObjects();
        return DecorationQuests().Select(id => Recipe(id, objects)).ToList();
    }

    /// <summary>The ids of the estate's decoration objects.</summary>
    public HashSet<string> DecorationObjectIds() => ReadObjects().Select(o => o.Id).ToHashSet(StringComparer.Ordinal);

    private static CinematicQuestData Recipe(string questId, List<CinematicSourceObject> objects)
    {
        var data = new CinematicQuestData { QuestId = questId };
        var groups = new List<string>();
        // Collects the distinct groups this quest touches. A quest that no object mentions ends up
        // with a recipe without groups.
        foreach (var obj in objects)
            foreach (var (quest, group) in obj.QuestStates)
                if (quest == questId && !groups.Contains(group)) groups.Add(group);
        // Ordinal order keeps the groups in the same sequence whatever the order of the map or the
        // machine's culture.
        groups.Sort(StringComparer.Ordinal);
        foreach (var group in groups)
        {
            var centre = Vector3.Zero;
            var count = 0;
            // Sums the positions for the group's average, which becomes the focus point: objects
            // at x = 0, 2 and 7 give 9 / 3 = 3. An object that lists the same quest and group
            // twice weighs double.
            foreach (var obj in objects)
                foreach (var (quest, g) in obj.QuestStates)
                    if (quest == questId && g == group) { centre += obj.Position; count++; }
            data.GroupWithDefaultCutscenes.Add(new QuestGroupDefaultCutscenePair
            {
                GroupKey = group,
                DefaultCutscene = PopTemplate(),
                SortingDirection = SortDirection.CircularOut,
                DelayPerIndex = DelayPerIndex,
                DecorationObjectChangeTime = ChangeTime,
                FocusPoint = count > 0 ? centre / count : Vector3.Zero,
                CinematicParticleOffsetList =
                {
                    new CinematicParticleOffset { ParticleId = "dust", PositionOffset = new Vector3(0f, 0.2f, 0f), TimeOffset = ChangeTime },
                    new CinematicParticleOffset { ParticleId = "sparkles", PositionOffset = new Vector3(0f, 0.6f, 0f), TimeOffset = 0.42f },
                },
            });
        }
        return data;
    }

    // The authored sound track: a pop at every variant switch, a chime when the last object has landed.
    private static void AddSounds(SlateDirectorCutscene cinematic)
    {
        var audios = new List<SlateAudioData>();
        // Change times count from the start of their part, so the part's start is added: a part at
        // 1.5 with a change at 0.2 pops at 1.7.
        foreach (var part in cinematic.SubCutscenesData)
            foreach (var entry in part.GroupData)
                audios.Add(new SlateAudioData { AudioId = PopSound, PlayTime = part.StartTime + entry.DecorationChangeTime });
        // A cinematic without entries stays silent and keeps its length.
        if (audios.Count == 0) return;
        // The chime takes the length before it grows. With a length of 2.0 it plays at 2.0, and
        // the cinematic and its audio track then both end at 2.3; swapping these steps would put
        // the chime at the very end.
        audios.Add(new SlateAudioData { AudioId = ChimeSound, PlayTime = cinematic.Length });
        cinematic.Length += 0.3f;
        cinematic.AudioData = new SlateAudioSubCutscene { Audios = audios, StartTime = 0f, Length = cinematic.Length };
    }

    private IEnumerable<string> DecorationQuests()
    {
        // As an iterator this runs only once a caller enumerates, so a missing quest file throws
        // from the caller's loop, not from the call itself.
        var text = resources.LoadText(QuestFile) ?? throw new IOException($"The quest file '{QuestFile}' is missing.");
        foreach (var record in JArray.Parse(text))
        {
            var goal = (string?)record["goal"];
            var id = (string?)record["questID"];
            // The goal must match exactly, including case. A record with no goal or no id is
            // passed over rather than refused.
            if (string.IsNullOrEmpty(id) || goal is not ("Decorate" or "Fix")) continue;
            yield return id;
        }
    }

    private List<CinematicSourceObject> ReadObjects()
    {
        var model = AreaMapReader.ReadAreaModel(resources);
        var objects = new List<CinematicSourceObject>();
        foreach (var area in model.AreaDatas)
        {
            foreach (var go in area.AreaScriptable.map.goStructs)
            {
                // Only map entries flagged as decorations count, and the flag is relied on to mean
                // that decorationObject is set.
                if (!go.IsDecoration) continue;
                var states = new List<(string, string)>();
                foreach (var s in go.decorationObject!.QuestStates) states.Add((s.QuestId, s.Group));
                objects.Add(new CinematicSourceObject(go.decorationObject.ID, go.transform.Position.ToVector3(), states));
            }
        }
        return objects;
    }
}
