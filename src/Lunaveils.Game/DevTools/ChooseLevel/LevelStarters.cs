using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.DevTools;

/// <summary>Starts a level from its content: asks for it and opens the level scene alone, with no loading screen.</summary>
[Kept]
public sealed class LevelLoadManager : Component
{
    [Inject] private SignalBus _signals = null!;

    public void LoadGameLevel(LevelContentData? content, List<BoosterData>? boosters)
    {
        if (content is null)
        {
            World.Log.Error(ButtonChooseLevel.LevelNotFound);
            return;
        }
        _signals.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(content, boosters, ""));
        World.Scenes.LoadSceneAsync(Productions.GAMEPLAY, LoadSceneMode.Single);
    }
}

/// <summary>
/// A plainer loadout: a level file or a parsed level, the booster toggles and Play, which asks for the level and goes
/// to the level scene through the loading screen.
/// </summary>
[Kept]
public sealed class LoadoutViewController : Component
{
    [Inject] private SignalBus _signals = null!;
    [Inject] private LevelDataContainer _levelDataContainer = null!;

    public ResourceText? _levelTextAsset { get; private set; }
    public LevelData? _levelData { get; private set; }
    public Text? textLevelName { get; set; }
    public List<ToggleBooster> toggleBoosters { get; } = new();
    public List<BoosterData> boosterData { get; } = new();

    protected override void OnEnable() => ShowName();

    public void Open(ResourceText levelFile)
    {
        _levelTextAsset = levelFile;
        _levelData = null;
        ShowName();
    }

    public void Open(LevelData level)
    {
        _levelTextAsset = null;
        _levelData = level;
        ShowName();
    }

    /// <summary>
    /// Asks for the held level with the chosen boosters. A parsed level held without its file is written out as its
    /// own content, so either way the level scene gets a level to play; with neither nothing happens.
    /// </summary>
    public void ClickPlayButton()
    {
        var boosters = CanvasLoadoutBooster.ChosenBoosters(toggleBoosters, boosterData);
        LevelContentData content;
        if (_levelTextAsset is { } file)
        {
            try
            {
                _levelData = _levelDataContainer.GetLevelData(file);
            }
            catch (LevelDataException e)
            {
                World.Log.Error(LogPrefix.Zor("Loadout") + e.Message);
                return;
            }
            content = new LevelContentData { levelName = LevelDataContainer.NameOf(file), levelContent = file.Text };
        }
        else if (_levelData is { } level)
        {
            content = new LevelContentData { levelName = level.LevelName, levelContent = _levelDataContainer.SerializeLevelData(level) };
        }
        else
        {
            return;
        }
        _signals.Fire(new GlobalSignal.PlayerPlayMatchThreeSignal(content, boosters, ""));
        if (_levelData is not null) SceneLoaderWrapper.For(World).LoadLoadingScreenToMatchThree();
    }

    private void ShowName()
    {
        if (textLevelName is null) return;
        textLevelName.Value = _levelData?.LevelName ?? (_levelTextAsset is { } file ? LevelDataContainer.NameOf(file) : "");
    }
}
