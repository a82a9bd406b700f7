/*
 * Carries sign-in, score, leaderboard and achievement calls from the game down to
 * IGameServicePlatform through three layers. OVLeaderboard creates the component on demand and
 * passes calls to it, or answers itself when there is none. ULeaderboard holds the IsSignedIn
 * state and uses it to stop calls made before sign-in. ULeaderboardService turns what gets through
 * into platform calls, except progress reports, which end there. Init must run before SignIn can
 * reach the platform, and a sign-in answered with true must come before boards and achievements; a
 * refusal is answered with false, or with null where a list was asked for.
 */
using System.Diagnostics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>The adapter over the platform game service, in the kit's own terms.</summary>
public interface ILeaderboardService
{
    /// <summary>
    /// Callbacks are non-nullable at this level, while the component's own methods accept null, so
    /// the component has to put a do-nothing callback in place of a missing one before it calls the
    /// adapter.
    /// </summary>
    void SignIn(Action<bool> callback);
    void SignOut();
    void ReportScore(string leaderboardId, long score, Action<bool> callback);
    /// <summary>
    /// The list may be null, which the layers above also use as their answer for a refused load, so
    /// a receiver has to check for null before reading the scores.
    /// </summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<GameServiceScore>?> callback);
    void ShowLeaderboardUI();
    void IncrementalAchievement(string achievementId, int steps, Action<bool> callback);
    void ReportProgress(string achievementId, double progress, Action<bool> callback);
    void UnlockAchievement(string achievementId, Action<bool> callback);
    void LoadAchievements(Action<IReadOnlyList<GameServiceAchievement>?> callback);
    void LoadAchievementDescriptions(Action<IReadOnlyList<GameServiceAchievementDescription>?> callback);
    void ShowAchievementsUI();
}

/// <summary>The leaderboard component the kit's front creates from its template and forwards every call to.</summary>
public abstract class LeaderboardBase : Component
{
    /// <summary>
    /// Turns true at the end of the first Init and makes later Init calls return early.
    /// </summary>
    public bool IsInitialized { get; protected set; }
    /// <summary>
    /// Follows the last sign-in answer and drops to false on SignOut; only the component and its
    /// subclasses can set it.
    /// </summary>
    public bool IsSignedIn { get; protected set; }

    /// <summary>
    /// Null until Init has run, so a subclass has to check it before forwarding.
    /// </summary>
    protected ILeaderboardService? _leaderboardService;

    public abstract void Init();
    public abstract void SignIn(Action<bool>? callback);
    public abstract void SignOut();
    public abstract void ReportScore(string leaderboardId, long score, Action<bool>? callback);
    public abstract void LoadScores(string leaderboardId, Action<IReadOnlyList<GameServiceScore>?>? callback);
    public abstract void ShowLeaderboardUI();
    public abstract void IncrementalAchievement(string achievementId, int steps, Action<bool>? callback);
    public abstract void UnlockAchievement(string achievementId, Action<bool>? callback);
    public abstract void ReportProgress(string achievementId, double progress, Action<bool>? callback);
    public abstract void LoadAchievements(Action<IReadOnlyList<GameServiceAchievement>?>? callback);
    public abstract void LoadAchievementDescriptions(Action<IReadOnlyList<GameServiceAchievementDescription>?>? callback);
    public abstract void ShowAchievementsUI();
}

/// <summary>
/// The front of the leaderboard kit: sign-in, boards and achievements of the platform game service. On start (or
/// the first call, whichever comes first) it creates the leaderboard component from its template, keeps it across
/// scene changes and initialises it; then it forwards every call. Without a template there is no component: the
/// player counts as signed out and every call answers at once as refused.
/// </summary>
public sealed class OVLeaderboard : Singleton<OVLeaderboard>
{
    public const string LeaderboardTemplate = "Services/OVLeaderboard/Leaderboard";

    /// <summary>
    /// Set on the first start attempt, whatever its outcome, so creation is tried once per front.
    /// </summary>
    private bool _started;

    /// <summary>The template that carries the leaderboard component; none: the front runs without one.</summary>
    public string? leaderboardPrefab { get; set; } = LeaderboardTemplate;

    /// <summary>
    /// Stays null until the front has started, and afterwards too when no template is registered.
    /// Reading it does not start the front; the private Component property does, which is why the
    /// methods here go through that one.
    /// </summary>
    public LeaderboardBase? _leaderboardService { get; private set; }

    /// <summary>
    /// Even this read can create the component, as it goes through Component. With no component the
    /// null becomes false.
    /// </summary>
    public bool IsSignedIn => Component?.IsSignedIn ?? false;

    private LeaderboardBase? Component
    {
        get
        {
            EnsureStarted();
            return _leaderboardService;
        }
    }

    protected override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (_started) return;
        // Set before the work, so a call that comes back in while the template is being
        // instantiated returns at once instead of making a second copy. It also means that an
        // exception further down is not followed by another attempt.
        _started = true;
        DebugLog("OVLeaderboard: Instantiating leaderboards");
        // The null test comes first because the registry is asked only about a real name. Either
        // case leaves the component null, and the warning appears once because of the flag above.
        if (leaderboardPrefab is null || !World.Templates.IsRegistered(leaderboardPrefab))
        {
            World.Log.Warning("OVLeaderboard: no leaderboard template; the game service is not used.");
            return;
        }
        var copy = World.Templates.Instantiate(leaderboardPrefab, World.Scenes.PersistentScene, World.ProjectContext);
        World.DontDestroyOnLoad(copy);
        // Looked up by the abstract base, so a template may carry any LeaderboardBase subclass.
        // When it carries none, the throw leaves the property null and later calls take the
        // no-component path.
        _leaderboardService = copy.GetComponent<LeaderboardBase>()
                              ?? throw new InvalidOperationException($"The template '{leaderboardPrefab}' carries no leaderboard component.");
        // Runs last because ULeaderboard's Init passes its injected platform to the adapter, so
        // the injection has to be done by then.
        _leaderboardService.Init();
    }

    public void SignIn(Action<bool>? callback)
    {
        // The pattern reads the property once and keeps the result in c, so the start check and
        // the null test happen together.
        if (Component is { } c) c.SignIn(callback);
        else callback?.Invoke(false);
    }

    public void SignOut() => Component?.SignOut();

    public void ReportScore(string leaderboardId, long score, Action<bool>? callback)
    {
        if (Component is { } c) c.ReportScore(leaderboardId, score, callback);
        else callback?.Invoke(false);
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<GameServiceScore>?>? callback)
    {
        // Null rather than an empty list tells the caller that nothing was loaded, as opposed to a
        // board without scores.
        if (Component is { } c) c.LoadScores(leaderboardId, callback);
        else callback?.Invoke(null);
    }

    public void ShowLeaderboardUI() => Component?.ShowLeaderboardUI();

    public void IncrementalAchievement(string achievementId, int steps, Action<bool>? callback)
    {
        if (Component is { } c) c.IncrementalAchievement(achievementId, steps, callback);
        else callback?.Invoke(false);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? callback)
    {
        if (Component is { } c) c.ReportProgress(achievementId, progress, callback);
        else callback?.Invoke(false);
    }

    /// <summary>Forwards the unlock; a component that throws answers false.</summary>
    public void UnlockAchievement(string achievementId, Action<bool>? callback)
    {
        if (Component is not { } c)
        {
            callback?.Invoke(false);
            return;
        }
        try
        {
            // The try covers only what is thrown before this call returns; an answer that arrives
            // later runs outside it.
            c.UnlockAchievement(achievementId, callback);
        }
        catch (Exception e)
        {
            World.Log.Warning("OVLeaderboard: unlocking " + achievementId + " failed: " + e.Message);
            callback?.Invoke(false);
        }
    }

    public void LoadAchievements(Action<IReadOnlyList<GameServiceAchievement>?>? callback)
    {
        if (Component is { } c) c.LoadAchievements(callback);
        else callback?.Invoke(null);
    }

    public void LoadAchievementDescriptions(Action<IReadOnlyList<GameServiceAchievementDescription>?>? callback)
    {
        if (Component is { } c) c.LoadAchievementDescriptions(callback);
        else callback?.Invoke(null);
    }

    public void ShowAchievementsUI() => Component?.ShowAchievementsUI();

    /// <summary>
    /// Without DEBUG the compiler drops the calls together with their arguments, so an argument
    /// must not have a side effect the code relies on.
    /// </summary>
    [Conditional("DEBUG")]
    private void DebugLog(string line) => World.Log.Info(line);
}

/// <summary>
/// The kit's one leaderboard component: every operation but sign-in and sign-out needs a successful sign-in first;
/// before it, the call is refused at once with a warning.
/// </summary>
public sealed class ULeaderboard : LeaderboardBase
{
    public const string SignInFirstWarning = "ULeaderboard: Please sign in to Leaderboard service first";

    [Inject] private IGameServicePlatform _platform = null!;

    /// <summary>Adapters made by this component; a second <see cref="Init"/> makes none.</summary>
    public int AdaptersCreated { get; private set; }

    public override void Init()
    {
        // A repeated call keeps the existing adapter and leaves the sign-in state alone.
        if (IsInitialized) return;
        _leaderboardService = new ULeaderboardService(_platform, World.Log);
        AdaptersCreated++;
        IsInitialized = true;
    }

    public override void SignIn(Action<bool>? callback)
    {
        // The adapter is missing only before Init; the sign-in is then answered with false and
        // IsSignedIn is not touched.
        if (_leaderboardService is not { } service)
        {
            callback?.Invoke(false);
            return;
        }
        try
        {
            service.SignIn(answer =>
            {
                // Stored before the caller is told, so a callback that reads IsSignedIn or reports
                // a score straight away already meets the new state. An answer of false also
                // clears an earlier sign-in.
                IsSignedIn = answer;
                callback?.Invoke(answer);
            });
        }
        catch (Exception e)
        {
            World.Log.Exception(e, "ULeaderboard: sign-in");
            callback?.Invoke(false);
        }
    }

    public override void SignOut()
    {
        _leaderboardService?.SignOut();
        // No answer is awaited: from here on, board and achievement calls are refused until a new
        // sign-in answers true.
        IsSignedIn = false;
    }

    /// <summary>
    /// True means the caller must stop and give its own refusal answer. False guarantees that the
    /// adapter exists, which the null-forgiving operators in the methods below rely on.
    /// </summary>
    private bool Refused()
    {
        // Both conditions must hold. For example, ReportScore with a score of 120 while signed out
        // logs the warning, answers false and never reaches the platform.
        if (IsSignedIn && _leaderboardService is not null) return false;
        World.Log.Warning(SignInFirstWarning);
        return true;
    }

    public override void ReportScore(string leaderboardId, long score, Action<bool>? callback)
    {
        if (Refused()) callback?.Invoke(false);
        else _leaderboardService!.ReportScore(leaderboardId, score, callback ?? Ignore);
    }

    public override void LoadScores(string leaderboardId, Action<IReadOnlyList<GameServiceScore>?>? callback)
    {
        if (Refused()) callback?.Invoke(null);
        else _leaderboardService!.LoadScores(leaderboardId, callback ?? (_ => { }));
    }

    public override void ShowLeaderboardUI()
    {
        if (!Refused()) _leaderboardService!.ShowLeaderboardUI();
    }

    public override void IncrementalAchievement(string achievementId, int steps, Action<bool>? callback)
    {
        if (Refused()) callback?.Invoke(false);
        else _leaderboardService!.IncrementalAchievement(achievementId, steps, callback ?? Ignore);
    }

    public override void UnlockAchievement(string achievementId, Action<bool>? callback)
    {
        if (Refused()) callback?.Invoke(false);
        else _leaderboardService!.UnlockAchievement(achievementId, callback ?? Ignore);
    }

    public override void ReportProgress(string achievementId, double progress, Action<bool>? callback)
    {
        if (Refused()) callback?.Invoke(false);
        else _leaderboardService!.ReportProgress(achievementId, progress, callback ?? Ignore);
    }

    public override void LoadAchievements(Action<IReadOnlyList<GameServiceAchievement>?>? callback)
    {
        if (Refused()) callback?.Invoke(null);
        else _leaderboardService!.LoadAchievements(callback ?? (_ => { }));
    }

    public override void LoadAchievementDescriptions(Action<IReadOnlyList<GameServiceAchievementDescription>?>? callback)
    {
        if (Refused()) callback?.Invoke(null);
        else _leaderboardService!.LoadAchievementDescriptions(callback ?? (_ => { }));
    }

    public override void ShowAchievementsUI()
    {
        if (!Refused()) _leaderboardService!.ShowAchievementsUI();
    }

    /// <summary>
    /// Takes the place of a null callback for operations that answer with a bool; the list loads
    /// use an empty lambda because their answer has another type.
    /// </summary>
    private static void Ignore(bool _) { }
}

/// <summary>The adapter over the platform game service; progress reports are not offered by this platform.</summary>
public sealed class ULeaderboardService(IGameServicePlatform platform, global::Lunaveils.Engine.Logging.ILogger log) : ILeaderboardService
{
    public const string SignInError = "ERROR ULEADERBOARD SERVICE SIGN IN";

    public void SignIn(Action<bool> callback)
    {
        try
        {
            // If this throws, the catch logs the error and answers false through the same
            // callback, so the component clears IsSignedIn just as for a declined sign-in.
            platform.Authenticate(answer =>
            {
                DebugLog("ULeaderboardService: sign-in answered " + answer);
                callback(answer);
            });
        }
        catch (Exception e)
        {
            log.Error(SignInError + ": " + e.Message);
            callback(false);
        }
    }

    public void SignOut()
    {
        platform.SignOut();
        DebugLog("ULeaderboardService: signed out");
    }

    public void ReportScore(string leaderboardId, long score, Action<bool> callback)
    {
        DebugLog("ULeaderboardService: Reporting score of " + leaderboardId + ", at " + score);
        // The platform gets the caller's callback itself, so its answer goes back without passing
        // through this class again.
        platform.ReportScore(leaderboardId, score, callback);
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<GameServiceScore>?> callback)
    {
        DebugLog("ULeaderboardService: Loading scores of " + leaderboardId);
        platform.LoadScores(leaderboardId, callback);
    }

    public void ShowLeaderboardUI() => platform.ShowLeaderboardUI();

    public void IncrementalAchievement(string achievementId, int steps, Action<bool> callback)
    {
        DebugLog("ULeaderboardService: Incrementing achievement " + achievementId + ", at " + steps);
        // The steps are passed on as given, with no range check here.
        platform.IncrementAchievement(achievementId, steps, callback);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
        => DebugWarning("ULeaderboardService: This method only work in iOS, for Android please use IncrementalAchievement or UnlockAchivement");

    public void UnlockAchievement(string achievementId, Action<bool> callback)
    {
        DebugLog("ULeaderboardService: Unlocking achievement " + achievementId);
        platform.UnlockAchievement(achievementId, callback);
    }

    public void LoadAchievements(Action<IReadOnlyList<GameServiceAchievement>?> callback)
    {
        DebugLog("ULeaderboardService: Loading achievements...");
        platform.LoadAchievements(callback);
    }

    public void LoadAchievementDescriptions(Action<IReadOnlyList<GameServiceAchievementDescription>?> callback)
    {
        DebugLog("ULeaderboardService: Loading achievement descriptions...");
        platform.LoadAchievementDescriptions(callback);
    }

    public void ShowAchievementsUI() => platform.ShowAchievementsUI();

    /// <summary>
    /// The strings built for these calls, such as the score line, cost nothing without DEBUG
    /// because the calls are not compiled in. The sign-in error is logged directly and so appears
    /// in every build.
    /// </summary>
    [Conditional("DEBUG")]
    private void DebugLog(string line) => log.Info(line);

    [Conditional("DEBUG")]
    private void DebugWarning(string line) => log.Warning(line);
}
