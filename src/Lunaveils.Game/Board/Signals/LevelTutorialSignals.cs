namespace Orvani.Lunaveils.Board;

public static partial class MatchThreeSignal
{
    /// <summary>A level tutorial shows its first step.</summary>
    public sealed record MatchThreeTutorialSequenceStartSignal(LeveledTutorialSequenceData sequence);

    /// <summary>A level tutorial has ended; the tutorial analytics read the recorded result then.</summary>
    public sealed record MatchThreeTutorialSequenceFinishedSignal(LeveledTutorialSequenceData sequence);
}
