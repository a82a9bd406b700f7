namespace Orvani.Lunaveils.Cutscenes;

// The estate's cinematic services as the estate scene binds them. Stored decoration cinematics, their sounds and
// the camera cinematics come with the cinematics work; until then they hold nothing and play nothing.

/// <summary>The authored stored decoration cinematics.</summary>
public sealed class EnvironmentCinematicDatabase;

/// <summary>The authored sounds of the stored cinematics.</summary>
public sealed class EnvironmentCinematicAudioDatabase;

/// <summary>Plays the sounds of the estate's cinematics.</summary>
public sealed class EnvironmentSFXPlayer;

/// <summary>Prepares and plays the stored decoration cinematic of a quest.</summary>
public sealed class EnvironmentCinematicController;
