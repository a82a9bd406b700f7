namespace Orvani.Lunaveils.Board;

/// <summary>Signals of the match-three level. Only the end signal is application-wide; the level scene adds the rest.</summary>
public static partial class MatchThreeSignal
{
    /// <summary>Fired once per level when it ends, whichever way.</summary>
    public sealed record EndPlaySignal(EndPlaySignal.EndPlaySource Source)
    {
        public enum EndPlaySource
        {
            WIN = 0,
            LOSE = 1,
            SURRENDER_PLAY_ON = 2,
            QUIT = 3,
            QUIT_NO_MOVE = 4,
        }
    }
}
