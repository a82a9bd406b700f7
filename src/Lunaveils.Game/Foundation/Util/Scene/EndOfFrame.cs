using System.Collections;
using Lunaveils.Engine.Core;

namespace Quenlo;

/// <summary>Runs an action at the end of the current frame (of the next one when called between frames).</summary>
internal static class EndOfFrame
{
    public static void Run(World world, Action action) => world.Sequences.Start(Routine(action));

    private static IEnumerator Routine(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }
}
