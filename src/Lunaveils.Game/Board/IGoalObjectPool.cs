using System.Numerics;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Board;

/// <summary>Flies a goal object from where a counted object went to its goal panel.</summary>
public interface IGoalObjectPool
{
    void Respawn(Vector3 position, AbstractAssetData asset, AssetSprite? overrideSprite);
}
