using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Which level comes next, in the main progression (state id empty or null) or in a periodic challenge (its id).
/// A challenge id must name a loaded challenge; any other is an <see cref="UnknownPeriodicChallengeException"/>.
/// </summary>
public sealed class PlayerLevelProgressSystem(
    PlayerStateData playerStateData,
    PlayerStateDataMutator playerStateDataMutator,
    PlayerPeriodicChallengeDataMutator playerPeriodicChallengeDataMutator,
    IPeriodicChallengeCatalog periodicChallengeSystem,
    SignalBus signals)
{
    /// <summary>The level property to subscribe to; a challenge's record is created (level 1) on first use.</summary>
    public ObscuredIntReactiveProperty GetLevel(string? stateId = "")
        => string.IsNullOrEmpty(stateId) ? playerStateData.level : playerPeriodicChallengeDataMutator.GetPeriodicChallengeData(stateId).level;

    public int GetLevelValue(string? stateId = "") => GetLevel(stateId).Value;

    public void SetLevel(int level) => SetLevel("", level);

    /// <summary>Sets the level; fires nothing.</summary>
    public void SetLevel(string? stateId, int level)
    {
        if (string.IsNullOrEmpty(stateId)) playerStateDataMutator.SetLevel(level);
        else playerPeriodicChallengeDataMutator.SetLevel(stateId, level);
    }

    public void AddLevel(int level) => AddLevel("", level);

    /// <summary>Adds to the level; for a challenge, then fires <see cref="PeriodicChallengeSignal.LevelChangedSignal"/>.</summary>
    public void AddLevel(string? stateId, int level)
    {
        if (string.IsNullOrEmpty(stateId))
        {
            playerStateDataMutator.AddLevel(level);
            return;
        }
        playerPeriodicChallengeDataMutator.AddLevel(stateId, level);
        signals.Fire(new PeriodicChallengeSignal.LevelChangedSignal(stateId));
    }

    /// <summary>A challenge is finished once its next level is past its last one; the main progression never is.</summary>
    public bool IsLeveMax(string? stateId)
    {
        if (string.IsNullOrEmpty(stateId)) return false;
        var maxLevel = periodicChallengeSystem.GetPeriodicChallenge(stateId).periodicChallengeData.MaxLevel;
        return GetLevelValue(stateId) > maxLevel;
    }
}
