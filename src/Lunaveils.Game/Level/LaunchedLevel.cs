namespace Orvani.Lunaveils.Level;

/// <summary>
/// A level asked for at launch, played in place of the player's next level: the level's screens show its number and
/// winning it leaves the player's own progress alone. None when the game opened the level scene itself.
/// </summary>
public sealed record LaunchedLevel(int? Number);
