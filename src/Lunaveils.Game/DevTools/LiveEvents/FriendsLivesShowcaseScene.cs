/*
 * Prepares player and social data in memory, then opens the estate on one of the friends' lives
 * windows. Build fills the shared project data first, re-registers the estate scene with a log-in
 * status that reports the player as linked, and creates the runner last. The runner's Show then
 * only has to pick the UI state, because the window's content and mode were already set by Build.
 */
using System.Collections;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.DevTools;

/// <summary>
/// Developer scenes that show the friends' lives windows on the estate: the player counts as linked to the social
/// network (in memory only), with five friends, two requests and seven gifts, or with no friend at all.
/// </summary>
public sealed class FriendsLivesShowcaseScene(FriendsLivesShowcaseScene.Showing showing) : SceneDefinition
{
    public enum Showing
    {
        Friends,
        FriendsSend,
        NoFriends,
        Inbox,
        LivesWindow,
    }

    public override string Name => "FriendsLives " + showing;

    /// <summary>Linked, whatever the log-in front says.</summary>
    private sealed class LinkedLogin(ILoginStatus login) : ILoginStatus
    {
        public bool IsFacebookLoggedIn => true;
        public bool CanLoginWithFacebook => true;
        /// <summary>
        /// Still the wrapped status's own id, so only the two log-in answers are overridden.
        /// </summary>
        public string? PrimaryUserId => login.PrimaryUserId;
    }

    public override void Build(SceneBuildContext context)
    {
        var world = context.World;
        var project = world.ProjectContext;
        project.Resolve<PlayerStateDataMutator>().SetLevel(24);
        project.Resolve<PlayerStateData>().life.Value = 2;
        var social = project.Resolve<BookKeepingSocialData>();
        // Clears earlier social data before the sample is added. NoFriends adds nothing after
        // this, so it shows the reset state marked as fetched.
        social.Reset();
        social.hasFetchedSocialData = true;
        if (showing != Showing.NoFriends)
        {
            (string Id, string First, long Level)[] friends =
                [("ayu", "Ayu", 31), ("bima", "Bima", 58), ("citra", "Citra", 12), ("dewi", "Dewi", 44), ("eka", "Eka", 7), ("fajar", "Fajar", 19), ("gita", "Gita", 26)];
            foreach (var (id, first, level) in friends)
                social.friendInfos[id] = new FriendInfo { firstName = first, displayName = first + " Lestari", lastClearedLevel = level };
            var record = social.playerSocialData;
            // Eka is someone the player has already asked, Bima and Dewi ask the player, and the
            // loop below gives each of the seven friends a gift entry.
            record.askedLifeFriendList!.Add("eka");
            record.receivedAskLifeDatas!["bima"] = new ReceivedFriendEventData { senderName = "Bima" };
            record.receivedAskLifeDatas["dewi"] = new ReceivedFriendEventData { senderName = "Dewi" };
            foreach (var (id, first, _) in friends) record.receivedSendLifeDatas![id] = new ReceivedFriendEventData { senderName = first };
        }
        // Friends, FriendsSend and NoFriends all open the same UI state, so this value is what
        // tells the sending view from the asking one.
        social.currentAskLifeWindowState = showing == Showing.FriendsSend
            ? BookKeepingSocialData.AskLifeWindowState.SEND_LIFE
            : BookKeepingSocialData.AskLifeWindowState.ASK_LIFE;
        // The estate as the game registers it, seeing the player as linked.
        var estate = new EnvironmentScene();
        // Registered under the estate's own scene name, with the extra installer after the
        // estate's. The inner status is resolved from the project context rather than from c,
        // where the lookup would meet this same binding again.
        world.Scenes.Register(new DelegateSceneDefinition(Productions.ENVIRONMENT, estate.Build,
            () => estate.GetInstallers().Append(new ActionInstaller(b => b.BindFactory<ILoginStatus>(c => new LinkedLogin(project.Resolve<ILoginStatus>()))))));
        FriendsLivesShowcaseRunner.Create<FriendsLivesShowcaseRunner>(world, "Friends Lives Showcase", showing);
    }
}

/// <summary>Opens the estate, waits for its UI, then shows the chosen window.</summary>
public sealed class FriendsLivesShowcaseRunner : EstateShowcaseRunner<FriendsLivesShowcaseScene.Showing>
{
    protected override IEnumerator Show(Scene estate)
    {
        var ui = estate.Context!.Resolve<UIEvent>();
        var state = Showing switch
        {
            FriendsLivesShowcaseScene.Showing.Inbox => EnumState.Lives_Inbox,
            FriendsLivesShowcaseScene.Showing.LivesWindow => EnumState.Lives,
            _ => EnumState.Lives_AskSendLives,
        };
        ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, state);
        // Makes the method an iterator, as the base class expects a sequence even though nothing
        // is waited for here.
        yield break;
    }
}
