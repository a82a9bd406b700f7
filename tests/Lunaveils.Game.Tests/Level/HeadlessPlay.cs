using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Hosting;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Level;

/// <summary>The waits and touches every headless level fixture drives its play with.</summary>
internal static class HeadlessPlay
{
    /// <summary>Runs through the goal introduction until the player's turn; false if it never came.</summary>
    public static bool StartPlay(HeadlessHost host, Func<GameState> state, int maxFrames)
        => host.StepUntil(() => state() == GameState.ON_PLAYER_CHOOSE, maxFrames);

    /// <summary>
    /// Runs until a move has left the player's turn (or two seconds passed) and the turn comes back, the level ends or
    /// <paramref name="orWhen"/> holds (asked first, so it may guard the state).
    /// </summary>
    public static bool SettleTurn(HeadlessHost host, Func<GameState> state, int maxFrames, Func<bool>? orWhen = null)
    {
        host.StepUntil(() => state() != GameState.ON_PLAYER_CHOOSE, 120);
        return host.StepUntil(() => (orWhen?.Invoke() ?? false) || state() is GameState.ON_PLAYER_CHOOSE or GameState.ON_WIN or GameState.ON_LOSE, maxFrames);
    }

    /// <summary>Where the cell shows on the screen.</summary>
    public static Vector2 OnScreen(World world, GridTile cell)
    {
        var p = cell.Transform.Position;
        return world.FindFirst<CameraView>()!.WorldToScreen(new Vector2(p.X, p.Y));
    }
}
