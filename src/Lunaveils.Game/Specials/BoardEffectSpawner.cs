using System.Numerics;
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Specials;

/// <summary>Plays a board effect from the level's effect pool (decorations breaking, a colour switch).</summary>
public sealed class BoardEffectSpawner(DynamicPoolManager pools, World world) : IBoardEffectSpawner
{
    public void Spawn(string effectTemplate, Vector3 position) => SpecialPools.Spawn(pools, world, effectTemplate, position);
}
