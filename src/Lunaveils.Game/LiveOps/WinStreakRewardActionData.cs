namespace Orvani.Lunaveils.LiveOps;

/// <summary>The loaded win-streak event (its rewards per streak count come with the live-events work).</summary>
public sealed class WinStreakRewardActionData;
