using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// Two friends on two game clients against the real back-end, each in the estate with the real social service:
/// one asks through the windows, the other answers from the inbox, and the first accepts the gift.
/// </summary>
public sealed class FriendsLivesRoadTests
{
    private sealed class Device(RoadWorld road) : IDisposable
    {
        public RoadWorld Road { get; } = road;
        public World World => Road.World;
        public PlayerSocialData Social => Road.Resolve<BookKeepingSocialData>().playerSocialData;
        public string Id => OVAuth.Instance(World)!.PrimaryUserId!;
        public EnumState UIState => World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;
        public T Find<T>() where T : class => Road.Find<T>();

        /// <summary>The lives widget now shown: the widget row is rebuilt whenever its list changes.</summary>
        public WidgetLivesLayoutElementViewController Widget => Road.Find<WidgetLivesLayoutElementViewController>();

        /// <summary>Frames until the condition holds, bounded in real time: the back-end's answers come on their own time.</summary>
        public void Until(Func<bool> condition, double seconds = 30)
        {
            Road.Host.Until(condition, () => "the condition did not come true; state " + UIState + ", modal "
                + (Road.TryFind<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m.modalId : "none") + "; warnings: "
                + string.Join(" | ", Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning).TakeLast(6)), TimeSpan.FromSeconds(seconds), Road.Host.FrameSeconds);
        }

        /// <summary>Taps, then waits until the screen has reached the state.</summary>
        public void TapTo(Component? target, EnumState state)
        {
            Assert.NotNull(target);
            Assert.True(target!.GameObject.ActiveInHierarchy, $"'{target.GameObject.Name}' is not shown");
            Road.Tap(target);
            Until(() => UIState == state);
            Road.Settle();
        }

        public void Dispose() => Road.Dispose();
    }

    private static Device Start(TestBackend backend, string identity)
    {
        // The game's clock starts at the back-end's time: the once-a-day rule compares the two.
        var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, start: DateTimeOffset.UtcNow);
        road.World.ProjectContext.SignInAs(identity);
        LoginRoadTests.RunToPlay(road);
        var device = new Device(road);
        var linked = false;
        OVAuth.Instance(road.World)!.LoginWithFacebook(r =>
        {
            Assert.True(r is { IsSuccess: true });
            linked = true;
        });
        device.Until(() => linked);
        // Past the first launch, so Play leads to the estate's menu.
        road.Resolve<PlayerStateDataMutator>().SetLevel(3);
        road.Resolve<PlayerStateData>().life.Value = 3;
        road.Tap(road.Menu.playButton!);
        // The loading scene's own waits need the clock; no friend-event loop runs yet to keep an answer pending.
        road.Until(() => road.Active == Productions.ENVIRONMENT && road.TryFind<WidgetLivesLayoutElementViewController>() is not null
                         && device.UIState == EnumState.MainMenu);
        road.Settle();
        return device;
    }

    [Fact]
    public async Task A_friend_is_asked_through_the_windows_answers_from_the_inbox_and_the_gift_is_accepted_once_saved()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using (var http = new BackendCaller(backend.Address))
        {
            await http.Befriend("ana", "ben");
        }
        using var ben = Start(backend, "ben");
        using var ana = Start(backend, "ana");
        // Ben has cleared level 14.
        var posted = false;
        using (ben.Road.Resolve<ISocialService>().SaveScore(14).SubscribeOnce(_ => posted = true, e => throw e)) ben.Until(() => posted);

        // Ben looks into his inbox, which starts his friend-event loop: nothing yet.
        ben.TapTo(ben.Widget.buttonWidgetLives, EnumState.Modal);
        Assert.Equal(FriendsLivesModals.EmptyInbox, ben.Find<ModalViewController>().modalId);
        ben.Until(() => ben.UIState == EnumState.MainMenu);

        // Ana asks Ben from the lives window; his row shows his level.
        ana.TapTo(ana.Find<HeaderLifeWidgetView>().buttonLife, EnumState.Lives);
        ana.TapTo(ana.Find<LivesViewController>().askLifeButton, EnumState.Lives_AskSendLives);
        var window = ana.Find<AskSendLivesViewController>();
        var row = Assert.Single(window.friendSelectButtons);
        Assert.Equal(ben.Id, row.friendId);
        Assert.EndsWith("14", row.levelText!.Value, StringComparison.Ordinal);
        ana.Road.Tap(row.selectButton!);
        ana.Road.Settle();
        ana.TapTo(window.askSendLifeButton, EnumState.Lives);
        ana.Road.Host.PressBack();
        ana.Until(() => ana.UIState == EnumState.MainMenu);
        ana.Road.Settle();

        // Ben's loop brings the request: the badge shows, and the inbox answers it.
        ben.Until(() => ben.Widget.indicator!.ActiveSelf);
        ben.Road.Settle();
        ben.TapTo(ben.Widget.buttonWidgetLives, EnumState.Lives_Inbox);
        var requests = ben.Find<LivesInboxViewController>().askLifeInboxLayoutElement!;
        Assert.True(requests.GameObject.ActiveSelf);
        Assert.Contains(ben.Social.receivedAskLifeDatas![ana.Id].senderName, requests.messageText!.Value, StringComparison.Ordinal);
        ben.TapTo(requests.sendLifeButton, EnumState.MainMenu);
        Assert.Empty(ben.Social.receivedAskLifeDatas!);

        // Ana's loop brings the gift; accepting adds the life once the record is saved in the cloud.
        ana.Until(() => ana.Widget.indicator!.ActiveSelf);
        ana.Road.Settle();
        ana.TapTo(ana.Widget.buttonWidgetLives, EnumState.Lives_Inbox);
        var gift = ana.Find<LivesInboxViewController>().receiveLifeInboxLayoutElements.Single(e => e.GameObject.ActiveSelf);
        ana.TapTo(gift.receiveLifeButton, EnumState.MainMenu_Reward);
        Assert.Equal(4, ana.Road.Resolve<PlayerStateData>().life.Value);
        Assert.Empty(ana.Social.receivedSendLifeDatas!);
        var stored = await backend.Store.GetValueAsync(ana.Id, "private", PlayerSocialData.CloudKey, CancellationToken.None);
        // The record travels as JSON text inside the stored JSON value.
        var text = stored!.Json;
        while (text.StartsWith('"')) text = Newtonsoft.Json.JsonConvert.DeserializeObject<string>(text)!;
        var saved = Newtonsoft.Json.JsonConvert.DeserializeObject<PlayerSocialData>(text)!;
        Assert.Empty(saved.receivedSendLifeDatas!);
        ana.Road.Tap(ana.Find<RewardWindowView>().buttonTapToContinue!);
        ana.Road.Settle();

        // Asked today: Ben is no longer offered.
        ana.TapTo(ana.Find<HeaderLifeWidgetView>().buttonLife, EnumState.Lives);
        ana.TapTo(ana.Find<LivesViewController>().askLifeButton, EnumState.Lives_AskSendLives);
        Assert.False(row.GameObject.ActiveSelf);
        Assert.True(window.requestLivesSlotText!.GameObject.ActiveInHierarchy);
    }
}
