namespace Orvani.Lunaveils.LiveOps;

/// <summary>The win-level event's UI service of a scene (its windows come with the live-events work).</summary>
public sealed class WinLevelUISystem;
