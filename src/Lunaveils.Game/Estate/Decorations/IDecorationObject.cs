using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Estate;

/// <summary>A place of the estate whose look follows the story: bound to quests, it shows one variant of the active quest's group.</summary>
public interface IDecorationObject
{
    Transform transform { get; }
    GameObject sceneObject { get; }

    /// <summary>The stored id; an object without one gets a new unique id, kept from then on.</summary>
    string ID { get; }

    /// <summary>The child holding the looping particles of the shown variant, made when missing.</summary>
    Transform LoopingParticlesContainer { get; }

    /// <summary>The variant resolved last.</summary>
    DecorationModel? Model { get; }

    /// <summary>The child named "SpawnPoint"; none when there is none.</summary>
    Transform? SpawnPointTransform { get; }

    int SelectedIndex { get; }

    List<QuestState> QuestStates { get; set; }

    /// <summary>The active quest state; the first one when none was made active.</summary>
    QuestState ActiveQuestState { get; }

    /// <summary>The sprite holder under the object; none while the object has not been seen.</summary>
    SpriteRenderer? SpriteHolder { get; }

    /// <summary>The highlight pulse of objects being decorated.</summary>
    void ActivateFx(bool isOn);

    void ForceSetId(string id);

    /// <exception cref="KeyNotFoundException">No quest state has that quest id.</exception>
    QuestState GetQuestStateById(string questId);

    /// <exception cref="KeyNotFoundException">No quest state has that quest id; the active one is unchanged.</exception>
    void SetActiveQuestState(string questId);

    void SetActiveQuestState(QuestState questState);

    void SetDefaultActiveQuestState();

    void SetQuestStates(List<QuestState> questStates);

    /// <summary>Shows the variant at <paramref name="index"/> of the active quest state's group.</summary>
    void SetSelectedIndex(int index);
}
