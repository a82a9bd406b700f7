namespace Orvani.Lunaveils.Cutscenes;

// The estate's cinematic services as the estate scene binds them. Stored decoration cinematics, their sounds and
// the camera cinematics come with the cinematics work; until then they hold nothing, and a quest's cinematic is the
// least one: it switches every object it was prepared for and ends at once.

/// <summary>The authored stored decoration cinematics.</summary>
public sealed class EnvironmentCinematicDatabase;

/// <summary>The authored sounds of the stored cinematics.</summary>
public sealed class EnvironmentCinematicAudioDatabase;

/// <summary>Plays the sounds of the estate's cinematics.</summary>
public sealed class EnvironmentSFXPlayer;

/// <summary>Prepares and plays the stored decoration cinematic of a quest.</summary>
public sealed class EnvironmentCinematicController
{
    private string _questId = "";
    private string[] _decorationIds = [];

    /// <summary>Raised with a decoration's id at the moment the cinematic changes its look.</summary>
    public event Action<string>? ChangeDecorationE;

    /// <summary>The quest whose cinematic is prepared; empty when none is.</summary>
    public string CachedQuestId => _questId;

    /// <summary>Prepares the quest's cinematic for the decorations with these ids.</summary>
    public void CacheCinematic(string questId, IReadOnlyList<string> decorationIds)
    {
        _questId = questId;
        _decorationIds = [.. decorationIds];
    }

    /// <summary>Plays the prepared cinematic; <paramref name="onEnd"/> runs when it has ended.</summary>
    public void PlayCachedCinematic(Action onEnd)
    {
        var ids = _decorationIds;
        _questId = "";
        _decorationIds = [];
        foreach (var id in ids) ChangeDecorationE?.Invoke(id);
        onEnd();
    }
}
