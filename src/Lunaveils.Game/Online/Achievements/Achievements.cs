using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Online;

/// <summary>One achievement trigger: it watches one game signal from <see cref="Init"/> until <see cref="Dispose"/>.</summary>
public interface IAchievementEvent
{
    void Init();
    void Dispose();
}

/// <summary>
/// A scene's achievements: its events are made and start watching when the scene's container starts, and stop when
/// it ends. Nothing about them is stored; the game service remembers what is unlocked.
/// </summary>
public abstract class BaseAchievementSystem(Resolver container) : IInitializable, IDisposable
{
    protected readonly Resolver container = container;

    protected List<IAchievementEvent> achievementEvents { get; private set; } = new();

    public IReadOnlyList<IAchievementEvent> Events => achievementEvents;

    public virtual void Initialize()
    {
        achievementEvents = new List<IAchievementEvent>();
        CreateAchievements();
        foreach (var e in achievementEvents) e.Init();
    }

    public virtual void Dispose()
    {
        foreach (var e in achievementEvents) e.Dispose();
    }

    protected abstract void CreateAchievements();
}

/// <summary>The base of the events: the scene container they resolve from when they need something, and the unlock.</summary>
public abstract class AchievementEvent<TSignal>(Resolver container, string achievementId) : IAchievementEvent
{
    private IDisposable? _subscription;

    protected Resolver container { get; } = container;

    public string achievementId { get; } = achievementId;

    public void Init()
    {
        _subscription?.Dispose();
        _subscription = container.Resolve<SignalBus>().Subscribe<TSignal>(Handle);
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    protected abstract void Handle(TSignal signal);

    protected void Unlock() => container.Resolve<AppStoreServices>().TriggerAchievement(achievementId);
}

/// <summary>
/// Unlocks when a level of the main progression with this number is won (every win, the repeats included). A
/// periodic challenge's levels have numbers of their own and do not count.
/// </summary>
public sealed class FinishLevelAchievementEvent(Resolver container, int levelIndex, string achievementId)
    : AchievementEvent<GameStateSignal>(container, achievementId)
{
    public int levelIndex { get; } = levelIndex;

    protected override void Handle(GameStateSignal signal)
    {
        if (signal.state != GameState.ON_WIN) return;
        if (container.ResolveOptional<BookKeepingMatchThreeLoadData>() is { IsCurrentStateNormalLevel: false }) return;
        if (container.Resolve<BookKeepingMatchThreeData>().originLevel == levelIndex) Unlock();
    }
}

/// <summary>Unlocks when the result screen is asked for with exactly this many moves left in a level limited by moves.</summary>
public sealed class FinishStepRemainingAchievementEvent(Resolver container, int targetStepLeft, string achievementId)
    : AchievementEvent<ChangeStateSignal>(container, achievementId)
{
    public int targetStepLeft { get; } = targetStepLeft;

    protected override void Handle(ChangeStateSignal signal)
    {
        if (signal.State != EnumState.MatchThree_Result) return;
        if (container.ResolveOptional<GameRule>() is not MoveLimitRule rule) return;
        if (rule.currentProgress == targetStepLeft) Unlock();
    }
}

/// <summary>Unlocks when the special tile of this number comes onto the board in one level; the count runs on past it.</summary>
public sealed class MatchAnyBombAchievementEvent(Resolver container, int targetMatchCount, string achievementId)
    : AchievementEvent<MatchThreeSignal.BombSpawnedSignal>(container, achievementId)
{
    public int currentMatchCount { get; private set; }

    public int targetMatchCount { get; } = targetMatchCount;

    protected override void Handle(MatchThreeSignal.BombSpawnedSignal signal)
    {
        currentMatchCount++;
        if (currentMatchCount == targetMatchCount) Unlock();
    }
}

/// <summary>Unlocks when the day-complete screen is asked for while the quest finished last belongs to this area and day.</summary>
public sealed class EndDayAchievementEvent(Resolver container, int areaIndex, int dayIndex, string achievementId)
    : AchievementEvent<ChangeStateSignal>(container, achievementId)
{
    public int areaIndex { get; } = areaIndex;
    public int dayIndex { get; } = dayIndex;

    protected override void Handle(ChangeStateSignal signal)
    {
        if (signal.State != EnumState.MainMenu_DayComplete) return;
        var finished = container.Resolve<BookKeepingQuestData>().finishedQuest;
        if (finished.Area == areaIndex && finished.Day == dayIndex) Unlock();
    }
}

/// <summary>The estate's achievements: the first day of the first two areas and the second day of the second.</summary>
public sealed class EnvironmentSceneAchievementSystems(Resolver container) : BaseAchievementSystem(container)
{
    protected override void CreateAchievements()
    {
        achievementEvents.Add(new EndDayAchievementEvent(container, 1, 1, AchievementIds.Slot(1)));
        achievementEvents.Add(new EndDayAchievementEvent(container, 2, 1, AchievementIds.Slot(2)));
        achievementEvents.Add(new EndDayAchievementEvent(container, 2, 2, AchievementIds.Slot(11)));
    }
}

/// <summary>The level's achievements: levels 5, 20, 50 and 75 won, 5 and 10 specials in one level, 5 and 10 moves left.</summary>
public sealed class MatchThreeSceneAchievementSystem(Resolver container) : BaseAchievementSystem(container)
{
    protected override void CreateAchievements()
    {
        int[] levels = [5, 20, 50, 75];
        for (var i = 0; i < levels.Length; i++) achievementEvents.Add(new FinishLevelAchievementEvent(container, levels[i], AchievementIds.Slot(3 + i)));
        achievementEvents.Add(new MatchAnyBombAchievementEvent(container, 5, AchievementIds.Slot(7)));
        achievementEvents.Add(new MatchAnyBombAchievementEvent(container, 10, AchievementIds.Slot(8)));
        achievementEvents.Add(new FinishStepRemainingAchievementEvent(container, 5, AchievementIds.Slot(9)));
        achievementEvents.Add(new FinishStepRemainingAchievementEvent(container, 10, AchievementIds.Slot(10)));
    }
}
