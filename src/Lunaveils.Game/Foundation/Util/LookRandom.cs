using System.Runtime.CompilerServices;
using Lunaveils.Engine.Core;

namespace Quenlo.Utilities;

/// <summary>
/// Draws for looks only (a flight's length, a line's wobble), apart from the level's own random source, whose sequence
/// decides the board. One fixed-seed source per world: a world's effects overlap the same way every time it is played,
/// whatever other worlds or threads drew before.
/// </summary>
public static class LookRandom
{
    private const int Seed = 7919;
    private static readonly ConditionalWeakTable<World, Random> PerWorld = new();

    public static Random For(World world) => PerWorld.GetValue(world, static _ => new Random(Seed));
}
