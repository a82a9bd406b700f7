using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Level;

/// <summary>The request that opens the pre-level window: the level, its title, whether it is a retry, where Play goes and the opener's actions.</summary>
public class LoadoutData
{
    public const string NORMAL_LEVEL_KEY = "UI-new/loadout/window/title";
    public const string HARD_LEVEL_KEY = "UI-new/loadout/window/title_hard";

    public LoadoutData(LevelGoalModel levelGoalModel, bool retry = false)
    {
        this.levelGoalModel = levelGoalModel ?? throw new ArgumentNullException(nameof(levelGoalModel));
        this.retry = retry;
        titleString = levelGoalModel.isHardLevel ? HARD_LEVEL_KEY : NORMAL_LEVEL_KEY;
    }

    public LevelGoalModel levelGoalModel { get; }
    public bool useDefaultTitle { get; private set; } = true;

    /// <summary>A localisation key while <see cref="useDefaultTitle"/> is set, otherwise the title itself.</summary>
    public string titleString { get; private set; }

    public Action? onPlayClicked { get; private set; }
    public Action? onCloseClicked { get; private set; }

    /// <summary>The player lost this level and tries again.</summary>
    public bool retry { get; set; }

    public string targetScene { get; private set; } = ZORConstants.Scenes.Productions.GAMEPLAY;

    public LoadoutData WithCustomTitle(string title)
    {
        titleString = title;
        useDefaultTitle = false;
        return this;
    }

    public LoadoutData WithCustomTargetScene(string sceneName)
    {
        targetScene = sceneName;
        return this;
    }

    public LoadoutData WithAction(Action? onPlay, Action? onClose)
    {
        onPlayClicked = onPlay;
        onCloseClicked = onClose;
        return this;
    }
}
