using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Board;

/// <summary>Anything placed on the board (cells, tiles, special entities): its placement record and its place.</summary>
public class EntityBehaviour : Component
{
    [Inject] public MatchThreeSetting _mTSetting = null!;

    public EntityBehaviourData entityBehaviourData { get; protected set; } = new();

    /// <summary>Stores the record and puts the element at the centre of the cells it covers, scaled to them.</summary>
    public virtual void SetEntityData(EntityBehaviourData data)
    {
        entityBehaviourData = data ?? throw new ArgumentNullException(nameof(data));
        var centre = _mTSetting.GetFloatTilePosition(data.col + (data.width - 1) * 0.5f, data.row + (data.height - 1) * 0.5f);
        Transform.Position = new Vector3(centre, 0f);
        Transform.LocalScale = new Vector3(data.width, data.height, 1f);
    }
}
