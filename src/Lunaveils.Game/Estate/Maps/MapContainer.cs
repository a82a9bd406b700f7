using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// One stored estate area: the player's spawn (iso), the camera's focus (world), the scene objects in the order they
/// are made, and where the area's characters stand. Written by the map tool, read-only in the game.
/// </summary>
public sealed class MapContainer
{
    public SurrogateVector3 IsoSpawnPoint;
    public SurrogateVector3 CameraFocusPoint;
    public List<SceneObjectStructure> goStructs = new();
    public List<NpcDataSurrogate>? npcData;
}

/// <summary>One stored scene object: its name and transform, its sprite and the sprite holder's transform, and for a decoration its id and quests.</summary>
public sealed class SceneObjectStructure
{
    public string Name = "";
    public TransformSurrogate transform;
    public SpriteRendererSurrogate sprite = new();
    public TransformSurrogate childTransform;
    public DecorationObjectSurrogate? decorationObject;

    /// <summary>A decoration object, not a plain one.</summary>
    [Newtonsoft.Json.JsonIgnore] public bool IsDecoration => decorationObject is { ID.Length: > 0 };
}

/// <summary>A stored character place: which character, its iso position and its facing.</summary>
public sealed class NpcDataSurrogate
{
    public int Id;
    public SurrogateVector3 InitPosition;
    public int Direction;

    public NpcsQuestManager.NpcData ToNpcData() => new((GameConstants.NpcId)Id, InitPosition.ToVector3(), (Direction)Direction);
}

/// <summary>A stored decoration object: its id, its quest bindings in order and the binding active at export.</summary>
public sealed class DecorationObjectSurrogate : ISurrogateClass<IDecorationObject>
{
    public string ID = "";
    public List<QuestStateSurrogate> QuestStates = new();
    public QuestStateSurrogate? ActiveQuestState;

    public sealed class QuestStateSurrogate
    {
        public string Group = "";
        public string QuestId = "";
        public int GroupSortingOrder;

        public QuestStateSurrogate() { }

        public QuestStateSurrogate(string group, string questId, int sortingOrder)
        {
            Group = group;
            QuestId = questId;
            GroupSortingOrder = sortingOrder;
        }
    }

    /// <summary>Reads the record from an object: its id, every binding, and the binding equal to its first one as the active one.</summary>
    public void SetSerializedData(IDecorationObject component)
    {
        ID = component.ID;
        component.SetDefaultActiveQuestState();
        QuestStates = new List<QuestStateSurrogate>();
        ActiveQuestState = null;
        var first = component.QuestStates.Count > 0 ? component.QuestStates[0] : null;
        foreach (var state in component.QuestStates)
        {
            var record = new QuestStateSurrogate(state.Group, state.QuestId, state.GroupSortingOrder);
            QuestStates.Add(record);
            if (first is not null && state.QuestId == first.QuestId && state.Group == first.Group) ActiveQuestState = record;
        }
    }

    /// <summary>Writes the record into an object: its id, a new binding per stored one, the stored active one made active (the last equal wins).</summary>
    public void GetSerializedData(IDecorationObject component)
    {
        component.ForceSetId(ID);
        QuestState? active = null;
        foreach (var record in QuestStates)
        {
            var state = new QuestState(record.Group, record.QuestId, record.GroupSortingOrder);
            component.QuestStates.Add(state);
            if (ActiveQuestState is { } a && a.QuestId == record.QuestId && a.Group == record.Group) active = state;
        }
        if (active is not null) component.SetActiveQuestState(active);
        else component.SetDefaultActiveQuestState();
    }
}

/// <summary>Restores decoration objects from their records and gives every quest binding the quest database.</summary>
public sealed class DecorationObjectProcessor(IQuestDataProvider questDatabase)
    : SurrogatedSerializationProcessor<IDecorationObject, DecorationObjectSurrogate>
{
    public override void ConvertFromSurrogateObject(DecorationObjectSurrogate surrogate, IDecorationObject component)
    {
        base.ConvertFromSurrogateObject(surrogate, component);
        foreach (var state in component.QuestStates) state.database = questDatabase;
    }
}
