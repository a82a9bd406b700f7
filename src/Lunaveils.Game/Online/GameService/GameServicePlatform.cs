using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>One score of a board as the platform game service reports it.</summary>
public sealed record GameServiceScore(string BoardId, string UserId, long Value);

/// <summary>The player's state of one achievement.</summary>
public sealed record GameServiceAchievement(string Id, double PercentCompleted, bool Completed, DateTimeOffset? LastReported);

/// <summary>What the platform game service tells about one achievement of this game.</summary>
public sealed record GameServiceAchievementDescription(string Id);

/// <summary>
/// The platform game service as the game reaches it: the player's sign-in, boards and achievements. Answers come
/// through the callbacks, on the main thread.
/// </summary>
public interface IGameServicePlatform
{
    bool IsAuthenticated { get; }

    void Authenticate(Action<bool> callback);

    void SignOut();

    void ReportScore(string boardId, long score, Action<bool> callback);

    void LoadScores(string boardId, Action<IReadOnlyList<GameServiceScore>> callback);

    void ShowLeaderboardUI();

    void IncrementAchievement(string achievementId, int steps, Action<bool> callback);

    void UnlockAchievement(string achievementId, Action<bool> callback);

    void LoadAchievements(Action<IReadOnlyList<GameServiceAchievement>> callback);

    void LoadAchievementDescriptions(Action<IReadOnlyList<GameServiceAchievementDescription>> callback);

    void ShowAchievementsUI();
}

/// <summary>
/// The desktop's game service: a profile on this machine that keeps whether the player is signed in, the unlocked
/// achievements, the steps of incremental ones and the best score per board, in one small file. Nothing is asked of
/// the player on sign-in. With <see cref="RefuseSignIn"/> every sign-in is refused, as a platform that says no.
/// A file that cannot be read is moved aside (the player is told) and an empty profile starts; one that cannot be
/// written is logged and kept in memory.
/// </summary>
public sealed class LocalGameServiceProfile : IGameServicePlatform
{
    public const string FileName = "game-service.json";
    public const string LocalPlayerId = "local-player";

    private readonly string? _path;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly DamagedFileNotices _damagedFiles;
    private readonly State _state;

    /// <param name="path">The profile's file; none keeps the profile in memory only.</param>
    public LocalGameServiceProfile(string? path, ILogger log, TimeProvider clock, DamagedFileNotices damagedFiles)
    {
        _damagedFiles = damagedFiles;
        _path = path;
        _log = log;
        _clock = clock;
        _state = Read();
    }

    /// <summary>Refuses every sign-in (tests and manual checks of the signed-out road).</summary>
    public bool RefuseSignIn { get; set; }

    /// <summary>Sign-ins asked for since the profile was opened.</summary>
    public int SignInRequests { get; private set; }

    public bool IsAuthenticated => _state.signedIn;

    /// <summary>The ids of the unlocked achievements, in the order they were first unlocked.</summary>
    public IReadOnlyList<string> Unlocked => _state.unlocked.Keys.ToList();

    /// <summary>How often each achievement was sent to be unlocked, the repeats included.</summary>
    public IReadOnlyDictionary<string, int> UnlockRequests => _unlockRequests;

    private readonly Dictionary<string, int> _unlockRequests = new();

    public void Authenticate(Action<bool> callback)
    {
        SignInRequests++;
        if (RefuseSignIn)
        {
            callback(false);
            return;
        }
        if (!_state.signedIn)
        {
            _state.signedIn = true;
            Write();
        }
        callback(true);
    }

    public void SignOut()
    {
        if (!_state.signedIn) return;
        _state.signedIn = false;
        Write();
    }

    public void ReportScore(string boardId, long score, Action<bool> callback)
    {
        if (!_state.signedIn)
        {
            callback(false);
            return;
        }
        if (!_state.scores.TryGetValue(boardId, out var best) || score > best)
        {
            _state.scores[boardId] = score;
            Write();
        }
        callback(true);
    }

    public void LoadScores(string boardId, Action<IReadOnlyList<GameServiceScore>> callback)
        => callback(_state.scores.TryGetValue(boardId, out var best) ? [new GameServiceScore(boardId, LocalPlayerId, best)] : []);

    public void ShowLeaderboardUI() => _log.Info("[GameService] The desktop has no leaderboard screen.");

    public void IncrementAchievement(string achievementId, int steps, Action<bool> callback)
    {
        if (!_state.signedIn || steps <= 0)
        {
            callback(false);
            return;
        }
        _state.steps[achievementId] = _state.steps.GetValueOrDefault(achievementId) + steps;
        Write();
        callback(true);
    }

    public void UnlockAchievement(string achievementId, Action<bool> callback)
    {
        _unlockRequests[achievementId] = _unlockRequests.GetValueOrDefault(achievementId) + 1;
        if (!_state.signedIn)
        {
            callback(false);
            return;
        }
        if (!_state.unlocked.ContainsKey(achievementId))
        {
            _state.unlocked[achievementId] = _clock.GetUtcNow();
            Write();
        }
        callback(true);
    }

    public void LoadAchievements(Action<IReadOnlyList<GameServiceAchievement>> callback)
        => callback(_state.unlocked.Select(p => new GameServiceAchievement(p.Key, 100, true, p.Value)).ToList());

    public void LoadAchievementDescriptions(Action<IReadOnlyList<GameServiceAchievementDescription>> callback)
        => callback(AchievementIds.All.Select(id => new GameServiceAchievementDescription(id)).ToList());

    public void ShowAchievementsUI() => _log.Info("[GameService] The desktop has no achievements screen.");

    private State Read()
    {
        if (_path is null) return new State();
        var state = LocalJsonFile.Read<State>(_path, out var failure);
        if (failure is not null) _damagedFiles.SetAside(_path, KeptFilePart.Achievements, _clock, _log, failure);
        return state ?? new State();
    }

    private void Write()
    {
        if (_path is not null && !LocalJsonFile.TryWrite(_path, _state, out var failure))
            _log.Error("[GameService] The profile " + _path + " cannot be written; it is kept for this run only: " + failure);
    }

    private sealed class State
    {
        public bool signedIn { get; set; }
        public Dictionary<string, DateTimeOffset> unlocked { get; set; } = new();
        public Dictionary<string, int> steps { get; set; } = new();
        public Dictionary<string, long> scores { get; set; } = new();
    }
}
