using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Asks the player who taps quit after moving whether to give up the level: the level pauses, the goals show
/// what is still missing and one line says what giving up costs. Quit surrenders; close and continue go back.
/// </summary>
public sealed class CanvasGUIQuitMatchThree : LevelWindow
{
    public const string InfoTerm = "UI-new/quit/window/info";
    public const string InfoEventTerm = "UI-new/quit/window/info_event";
    public const string InfoUnlimitedTerm = "UI-new/quit/window/info_unlimited";

    [Inject] private BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private QuitSystem _quitSystem = null!;
    [Inject] private BookKeepingMatchThreeLoadData bookKeepingMatchThreeLoadData = null!;
    [Inject] private LevelUIRequests _requests = null!;
    [Inject] private BoardSprites _sprites = null!;
    [Inject] private MatchThreeCostController _cost = null!;

    public List<GUIPanelGoalIntro> GUIPanelGoalIntroList { get; } = new();
    public bool isGoalIniated { get; private set; }

    public GameObject? goalPanelListContainer { get; set; }
    public Localize? textInfoLocalization { get; set; }
    public Button? buttonClose { get; set; }
    public Button? buttonContinue { get; set; }
    public Button? buttonQuit { get; set; }

    /// <summary>The window was opened and not closed since.</summary>
    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(buttonClose, Close);
        Listen(buttonContinue, Close);
        Listen(buttonQuit, QuitMatchThree);
    }

    public void SetCanvasActive(bool active)
    {
        if (active)
        {
            IsOpen = true;
            _requests?.GoToState(EnumState.MatchThree_Quit);
            LoadGoalProgress();
            RefreshTextInfo();
            _gameController?.PauseGame();
            return;
        }
        IsOpen = false;
        _requests?.PopStateIfActive(EnumState.MatchThree_Quit);
        _gameController?.UnPauseGame();
    }

    /// <summary>Builds the goal entries on the first opening; later openings refresh them.</summary>
    public void LoadGoalProgress()
    {
        if (bookKeepingMatchThreeData is null || goalPanelListContainer is null) return;
        var goals = bookKeepingMatchThreeData.goalProgresses;
        if (!isGoalIniated)
        {
            foreach (var child in goalPanelListContainer.Children.ToArray()) World.DestroyImmediate(child);
            foreach (var goal in goals) GUIPanelGoalIntroList.Add(GUIPanelGoalIntro.Create(goalPanelListContainer, _sprites, goal, showResult: true));
            LevelWindowLayout.Row(GUIPanelGoalIntroList.Select(p => p.GameObject), 200f, 230f, 740f);
            isGoalIniated = true;
            return;
        }
        for (var i = 0; i < GUIPanelGoalIntroList.Count && i < goals.Count; i++) GUIPanelGoalIntroList[i].SetGoalProgress(goals[i], showResult: true);
    }

    public void RefreshTextInfo()
    {
        if (textInfoLocalization is null) return;
        var normal = bookKeepingMatchThreeLoadData?.IsCurrentStateNormalLevel ?? true;
        // Unlimited lives took no life at the first move, so giving up costs none.
        textInfoLocalization.Term = !normal ? InfoEventTerm : _cost.costWaived ? InfoUnlimitedTerm : InfoTerm;
    }

    public void Close() => SetCanvasActive(false);

    /// <summary>Gives the level up: the loss road of a surrender.</summary>
    public void QuitMatchThree()
    {
        SetCanvasActive(false);
        _quitSystem?.QuitSurrender();
    }
}
