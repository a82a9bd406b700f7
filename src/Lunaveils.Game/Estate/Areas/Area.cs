using System.Collections;
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The root of one estate area: its decoration objects, its walk nodes until it is unlocked, its containers, the
/// player's spawn point, the camera's focus point and where its characters stand. A locked area is darkened; its reveal
/// turns it to full colour two frames after it starts.
/// </summary>
public sealed class Area : Component
{
    public const string AddonsContainerName = "AddonsContainer";
    public const string LayersContainerName = "LayersContainer";

    /// <summary>The tint of a locked area's sprites.</summary>
    public static readonly Color DarkenColor = Color.FromFloats(0.5f, 0.5f, 0.5f, 1f);

    private Transform? addonsContainer;
    private Transform? layersContainer;
    private readonly List<SpriteRenderer> _holders = new();

    public List<DecorationObjectRuntime> decorationObjectList { get; } = new();

    /// <summary>The parent of the area's walk nodes until the area is unlocked.</summary>
    public Transform? nodesContainer { get; set; }

    public Vector3 PlayerSpawnPoint { get; set; }
    public Vector3 CameraFocusPoint { get; set; }
    public List<NpcsQuestManager.NpcData> NpcDatas { get; set; } = new();
    public bool IsRevealed { get; set; }

    public Transform AddonsContainer
    {
        get
        {
            if (addonsContainer is not null) return addonsContainer;
            addonsContainer = (GameObject.FindChild(AddonsContainerName) ?? GameObject.CreateChild(AddonsContainerName)).Transform;
            return addonsContainer;
        }
    }

    public Transform? LayersContainer => layersContainer ??= GameObject.FindChild(LayersContainerName)?.Transform;

    public NpcsQuestManager.NpcData? GetNpcData(Foundation.GameConstants.NpcId id)
    {
        foreach (var data in NpcDatas)
            if (data.Id == id) return data;
        return null;
    }

    /// <summary>The walk nodes still under the area's own container.</summary>
    public IReadOnlyList<GameObject> GetNodes() => nodesContainer?.GameObject.Children ?? [];

    /// <summary>Starts the reveal: two frames later every sprite holder of the area turns white.</summary>
    public SequenceHandle Reveal() => StartSequence(RevealSequence());

    /// <summary>Locks the look: every active sprite holder is darkened.</summary>
    public void Unreveal()
    {
        IsRevealed = false;
        Tint(DarkenColor);
    }

    private IEnumerator RevealSequence()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        Logger.LogTemp("Unlock");
        IsRevealed = true;
        Tint(Color.White);
    }

    private void Tint(Color color) => Tint(GameObject, _holders, color);

    /// <summary>Gives every active sprite holder under <paramref name="root"/> the colour; <paramref name="holders"/> is the caller's scratch list.</summary>
    internal static void Tint(GameObject root, List<SpriteRenderer> holders, Color color)
    {
        holders.Clear();
        holders.AddRange(root.GetComponentsInChildren<SpriteRenderer>());
        foreach (var holder in holders) holder.Color = color;
    }
}
