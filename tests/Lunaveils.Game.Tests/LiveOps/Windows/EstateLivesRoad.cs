using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Lunaveils.Game.Tests.LiveOps.Windows;

/// <summary>
/// The whole game, headless, opened at the estate (or at a menu scene of the test's own with the windows the estate
/// does not hold yet): the player's records are set before the scene opens, and the windows are driven by taps.
/// </summary>
internal sealed class EstateLivesRoad : IDisposable
{
    /// <summary>A menu scene with the day-complete window and the new-day state it leads to.</summary>
    public const string DayScene = "Day-Complete-Test";

    /// <summary>A menu scene whose lives window is the challenge tries window.</summary>
    public const string TriesScene = "Tries-Test";

    public EstateLivesRoad(Action<EstateLivesRoad>? before = null, string scene = Productions.ENVIRONMENT, string? dataFolder = null, DateTimeOffset? start = null,
        RoadOptions? options = null)
    {
        Road = new RoadWorld(options, dataFolder: dataFolder, start: start);
        Register(DayScene, [.. LiveOpsWindowViews.DayCompleteStates(), UIModelSettings.State(EnumState.MainMenu_NewDay, EnumWindowBehavior.Overlay)],
            LiveOpsWindowViews.DayCompleteWindows());
        Register(TriesScene, LiveOpsWindowViews.LivesStates(), LiveOpsWindowViews.LivesWindows(LiveOpsWindowViews.LivesEventWindow));
        // Past the first launch, whose road would leave the estate for level 1.
        Resolve<PlayerStateDataMutator>().SetLevel(3);
        before?.Invoke(this);
        Road.Open(scene);
        Road.Settle();
    }

    private void Register(string name, UIState[] states, WindowStruct[] windows)
        => Road.World.Scenes.Register(new DelegateSceneDefinition(name, ctx => LoadoutWindowsInstaller.Build(ctx),
            () => [new LoadoutWindowsInstaller(name, extraStates: states, extraWindows: windows)]));

    public RoadWorld Road { get; }
    public World World => Road.World;
    public T Resolve<T>() where T : notnull => Road.Resolve<T>();

    public PlayerStateData Player => Resolve<PlayerStateData>();
    public LifeSystem Lives => Resolve<LifeSystem>();
    public BookKeepingRewardData Rewards => Resolve<BookKeepingRewardData>();

    public EnumState UIState => World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;

    public HeaderLifeWidgetView Header => Road.Find<HeaderLifeWidgetView>();
    public LivesViewController LivesWindow => Road.Find<LivesViewController>();
    public RewardWindowView RewardWindow => Road.Find<RewardWindowView>();

    /// <summary>Taps the component where it is on screen, then lets the UI settle.</summary>
    public void Tap(Component? target)
    {
        Assert.NotNull(target);
        Assert.True(target!.GameObject.ActiveInHierarchy, $"'{target.GameObject.Name}' is not shown");
        Road.Tap(target);
        Road.Settle();
    }

    public void GoTo(EnumState state)
    {
        World.Scenes.ActiveScene!.Context!.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, state);
        Road.Settle();
    }

    /// <summary>The texts and shown hearts of the reward elements of a container, in order.</summary>
    public static string[] Amounts(GameObject? container)
        => container!.Children.Select(c => c.GetComponent<DayCompleteRewardView>()!.rewardAmountText!.Value).ToArray();

    public static bool[] Hearts(LifeBarViewController? bar) => bar!.lifeElements.Select(e => e.lifeUIObject!.ActiveSelf).ToArray();

    public void Dispose() => Road.Dispose();
}
