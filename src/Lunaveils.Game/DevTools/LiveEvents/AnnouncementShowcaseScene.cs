using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Developer scenes that open the estate with one sample announcement waiting as its pop-up: the built-in welcome,
/// the redirect or the reward. The remote ones load their banners from the content root, as the shipped announcements
/// do (or from the picture cache once loaded there).
/// </summary>
public sealed class AnnouncementShowcaseScene(AnnouncementShowcaseScene.Showing showing) : SceneDefinition
{
    public const string SampleImages = "announcements/images/";

    public enum Showing
    {
        Local,
        Redirect,
        Reward,
    }

    public override string Name => "Announcement " + showing;

    public override void Build(SceneBuildContext context)
    {
        var project = context.World.ProjectContext;
        project.Resolve<PlayerStateDataMutator>().SetLevel(20);
        project.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
        var load = project.Resolve<BookKeepingLoadData>();
        switch (showing)
        {
            case Showing.Local:
                load.localAnnouncementData.Add(new LocalAnnouncement(
                    """{ "id": "showcase-welcome", "imageLocalPath": { "en": "welcome.png" }, "action": { "type": "" } }"""));
                break;
            case Showing.Redirect:
                load.announcementData.Add(new Announcement("""{ "id": "moonlit-news", "imageURL": { "en": """ + "\"" + SampleImages
                    + """moonlit-news.png" }, "action": { "type": "REDIRECT_URL", "actionData": { "url": "https://lunaveils.orvani.example/news/moonlit" } } }"""));
                break;
            default:
                var reward = new Announcement("""{ "id": "gift-of-stars", "imageURL": { "en": """ + "\"" + SampleImages
                    + """gift-of-stars.png" }, "action": { "type": "GET_REWARD", "actionData": { "rewards": [{ "rewardID": "COIN", "amount": 500 }, { "rewardID": "BOOSTER_RAINBOW", "amount": 1 }] } } }""");
                load.announcementData.Add(reward);
                load.AddRewardWidget(reward);
                break;
        }
        context.World.Scenes.PersistentScene.CreateObject("Announcement Showcase").AddComponent<AnnouncementShowcaseRunner>();
    }
}

/// <summary>Opens the estate, whose pop-up queue shows the waiting announcement.</summary>
public sealed class AnnouncementShowcaseRunner : Component
{
    protected override void Start() => StartSequence(Run());

    private IEnumerator Run()
    {
        yield return Wait.NextFrame;
        World.Scenes.LoadScene(Productions.ENVIRONMENT);
    }
}
