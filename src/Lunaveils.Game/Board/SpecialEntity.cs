using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Board;

/// <summary>An entity placed on the board outside the cells, shown with its asset's picture; kinds with behaviour derive from it.</summary>
public class SpecialEntity : EntityBehaviour
{
    [Inject] public BoardSprites sprites = null!;

    public override void SetEntityData(EntityBehaviourData data)
    {
        base.SetEntityData(data);
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprites.Get(data.Sprite);
    }
}
