using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// Makes the sprite holders of one area's decoration objects the first time each comes into view: the chosen variant
/// for objects of finished quests, the stored sprite (darkened in a locked area) for the others. Each object gets its
/// holder once; later changes of visibility do nothing.
/// </summary>
public sealed class DecorationCullingEventProcessor : IDisposable
{
    /// <summary>World units around an object's position that count as the object for visibility.</summary>
    public const float CullingRadius = 4f;

    private readonly BoundingSphere[] cullingPoints;
    private readonly List<DecorationObjectRuntime> decorationObjectList;
    private readonly List<TransformSurrogate> childTransform;
    private readonly List<SpriteRendererSurrogate> spriteList;
    private readonly TransformProcessor transformFormatter = new();
    private readonly SpriteSerializationProcessor spriteFormatter;
    private readonly Area area;
    private VisibilityGroup? localCullingGroup;

    public static readonly Color darkenColor = Area.DarkenColor;

    public DecorationCullingEventProcessor(Area area, List<DecorationObjectRuntime> decorationObjects, List<TransformSurrogate> childTransforms,
        List<SpriteRendererSurrogate> sprites, SpriteSerializationProcessor spriteProcessor)
    {
        this.area = area;
        decorationObjectList = decorationObjects;
        childTransform = childTransforms;
        spriteList = sprites;
        spriteFormatter = spriteProcessor;
        cullingPoints = new BoundingSphere[decorationObjects.Count];
        for (var i = 0; i < cullingPoints.Length; i++) cullingPoints[i] = new BoundingSphere(decorationObjects[i].transform.Position, CullingRadius);
        localCullingGroup = new VisibilityGroup(area.World) { onStateChanged = CullingEvent };
        localCullingGroup.SetBoundingSpheres(cullingPoints, cullingPoints.Length);
    }

    /// <summary>The visibility group; none once disposed.</summary>
    public VisibilityGroup? CullingGroup => localCullingGroup;

    /// <summary>How many holders were made so far.</summary>
    public int HoldersMade { get; private set; }

    public void CullingEvent(int index, bool becameVisible)
    {
        var decoration = decorationObjectList[index];
        if (!becameVisible || decoration.IsSpriteInitialized) return;
        if (decoration.sceneObject.IsDestroyed) return;

        var container = decoration.sceneObject.CreateChild(DecorationObjectRuntime.SpriteContainerName);
        var holder = container.AddComponent<SpriteRenderer>();
        transformFormatter.ConvertFromSurrogateObject(childTransform[index], container.Transform);
        HoldersMade++;

        if (decoration.IsSetWithoutView)
        {
            holder.SortingOrder = spriteList[index].Order;
            try
            {
                decoration.OnVisibleByCamera();
                return;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
            {
                // The chosen variant cannot be resolved (already logged when the estate was built): show the stored look.
                Logger.LogTempWarning($"Decoration {decoration.ID} shows its stored look: {e.Message}");
            }
        }
        spriteFormatter.ConvertFromSurrogateObject(spriteList[index], holder);
        decoration.MarkSpriteInitialized();
        holder.Color = area.IsRevealed ? Color.White : darkenColor;
    }

    public void Dispose()
    {
        localCullingGroup?.Dispose();
        localCullingGroup = null;
    }
}
