using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Developer scenes for the periodic challenges: the two challenges of the content host's announcement folder are
/// handed to the challenge service as the announcements would (in memory only), their widgets join the estate, and
/// the estate opens the challenge window running, finished or expired, or enters the challenge menu.
/// </summary>
public sealed class ChallengeShowcaseScene(ChallengeShowcaseScene.Showing showing) : SceneDefinition
{
    public enum Showing
    {
        Running,
        Finished,
        Expired,
        Menu,
        Loadout,
        Level,
        Result,
        Lose,
    }

    /// <summary>The content host's announcement files of the shipped challenges.</summary>
    public static readonly string[] ChallengeFiles = ["pc-moonlit-garden.json", "pc-lantern-festival.json"];

    public static string AnnouncementFolder => Path.Combine(AppContext.BaseDirectory, "content", "Remote", "announcements", "data");

    public override string Name => "Challenge " + showing;

    public override void Build(SceneBuildContext context)
    {
        var project = context.World.ProjectContext;
        project.Resolve<PlayerStateDataMutator>().SetLevel(40);
        var system = project.Resolve<PeriodicChallengeSystem>();
        var load = project.Resolve<BookKeepingLoadData>();
        var clock = context.World.TimeProvider;
        string? first = null;
        foreach (var file in ChallengeFiles)
        {
            var announcement = ReadAnnouncement(File.ReadAllText(Path.Combine(AnnouncementFolder, file)), file);
            var challenge = (PeriodicChallengeActionData)announcement.GetAction().actionData!;
            first ??= challenge.periodicChallengeData.configData.periodicChallengeId;
            // The expired look: the first challenge's time ran out just now, after its widget was placed.
            if (showing == Showing.Expired && first == challenge.periodicChallengeData.configData.periodicChallengeId)
                challenge.expiryDate = clock.GetUtcNow().UtcDateTime.AddMinutes(-5);
            system.AddPeriodicChallengeData(challenge);
            if (challenge.IsDateValid(clock)) load.AddPeriodicChallengeWidget(announcement);
            StoreLevels(project.Resolve<Config.LevelConfigManager>(), challenge);
        }
        var progress = project.Resolve<PlayerLevelProgressSystem>();
        if (showing == Showing.Finished) progress.SetLevel(first, system.GetPeriodicChallengeData(first!).periodicChallengeData.MaxLevel + 1);
        else if (showing != Showing.Expired)
        {
            progress.SetLevel(first, 3);
            // Two levels won: the second level's milestone has been claimed.
            project.Resolve<PlayerPeriodicChallengeDataMutator>().ClaimReward(first!, system.GetPeriodicChallengeData(first!).periodicChallengeData.levelRewardData[1].levelID);
        }
        ChallengeShowcaseRunner.Create<ChallengeShowcaseRunner>(context.World, "Challenge Showcase", showing).ChallengeId = first!;
    }

    /// <summary>The challenge's level files from the content host's folder, as the start-up's level download stores them.</summary>
    private static void StoreLevels(Config.LevelConfigManager store, PeriodicChallengeActionData challenge)
    {
        foreach (var row in challenge.periodicChallengeData.levelRewardData)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "content", "Remote", "levels", row.levelID + ".json");
            if (!store.LevelDataExists(row.levelID) && File.Exists(path)) store.SaveLevelData(row.levelID, File.ReadAllText(path));
        }
    }

    /// <summary>One announcement file of a periodic challenge, read with the shared settings.</summary>
    public static Announcement ReadAnnouncement(string text, string source)
    {
        var file = global::Lunaveils.Engine.Json.Json.Parse<ChallengeAnnouncementFile>(text, source)
                   ?? throw new InvalidDataException(source + " is empty.");
        if (file.action is not { type: "PERIODIC_CHALLENGE", actionData: { } payload })
            throw new InvalidDataException(source + " holds no periodic challenge.");
        return new Announcement(file.id, new AnnouncementAction(file.action.type, payload));
    }

    private sealed class ChallengeAnnouncementFile
    {
        public string id { get; set; } = "";
        public ChallengeAction? action { get; set; }
    }

    private sealed class ChallengeAction
    {
        public string type { get; set; } = "";
        public PeriodicChallengeActionData? actionData { get; set; }
    }
}

/// <summary>Opens the estate, waits for its UI, then opens the challenge window or enters the challenge menu.</summary>
public sealed class ChallengeShowcaseRunner : EstateShowcaseRunner<ChallengeShowcaseScene.Showing>
{    public string ChallengeId { get; set; } = "";

    protected override IEnumerator Show(Scene estate)
    {
        var context = estate.Context!;
        var system = context.Resolve<PeriodicChallengeSystem>();
        system.SetCurrentPeriodicChallengeData(ChallengeId);
        context.Resolve<UIEvent>().TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.PeriodicChallengeMenu);
        if (Showing is ChallengeShowcaseScene.Showing.Running or ChallengeShowcaseScene.Showing.Finished or ChallengeShowcaseScene.Showing.Expired) yield break;
        yield return Wait.RealSeconds(1.0);
        World.FindFirst<Level.PeriodicChallengeWindowViewController>()?.CheckLevels();
        if (Showing == ChallengeShowcaseScene.Showing.Menu) yield break;
        yield return Wait.Until(() => World.Scenes.ActiveScene?.Name == Productions.MAIN_MENU_EVENT && World.FindFirst<UIModel>() is { IsInitialized: true });
        yield return Wait.RealSeconds(1.0);
        World.FindFirst<Estate.FooterUIEventViewController>()?.HandleLevelButtonClick();
        if (Showing == ChallengeShowcaseScene.Showing.Loadout) yield break;
        yield return Wait.RealSeconds(1.0);
        yield return Wait.Until(() => !Foundation.SceneLoaderWrapper.For(World).isLoading);
        if (Showing == ChallengeShowcaseScene.Showing.Lose) World.ProjectContext.Resolve<PlayerPeriodicChallengeDataMutator>().SetLife(ChallengeId, 1);
        World.FindFirst<Level.CanvasGUILoadoutEvent>()?.ClickPlayButton();
        if (Showing == ChallengeShowcaseScene.Showing.Level) yield break;
        yield return Wait.Until(() => World.Scenes.ActiveScene?.Name == Productions.GAMEPLAY_EVENT
            && World.Scenes.ActiveScene.Context?.TryResolve<Level.GameController>() is not null);
        yield return Wait.RealSeconds(2.0);
        // The level's end as a move would bring it: the try is paid, then the level is won or given up.
        var level = World.Scenes.ActiveScene!.Context!;
        level.Resolve<Level.MatchThreeCostController>().OnFirstMove();
        if (Showing == ChallengeShowcaseScene.Showing.Result) level.Resolve<Level.WinSystem>().OnWin();
        else level.Resolve<Level.QuitSystem>().QuitSurrender();
    }
}
