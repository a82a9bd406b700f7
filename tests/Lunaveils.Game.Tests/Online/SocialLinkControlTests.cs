using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The splash menu's social-network button over the real back-end: the first link's reward, unlinking, and a link that fails.</summary>
[Collection(RoadCollection.Name)]
public sealed class SocialLinkControlTests
{
    private static UIModel UI(RoadWorld road) => road.World.Scenes.GetScene(Productions.SPLASH)!.Context!.Resolve<UIModel>();

    private static ModalViewController? Dialog(RoadWorld road) => road.TryFind<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m : null;

    private static void Wait(RoadWorld road, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            road.Host.StepSeconds(0);
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition did not come true; state " + UI(road).activeState.Name);
        road.Settle();
    }

    /// <summary>What the settings window's button does, for the moments the splash hides its own (while linked).</summary>
    private static void PressSocialButton(RoadWorld road) => road.World.ProjectContext.Signals.Fire(new GlobalSignal.LoginFacebookSignal());

    [Fact]
    public async Task The_first_link_is_rewarded_once_unlinking_asks_first_and_a_later_link_checks_the_cloud_save_instead()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true });
        LoginRoadTests.RunToPlay(road);
        ((StubSocialNetworkSdk)road.Resolve<ISocialNetworkSdk>()).Identity = "alice";
        var rewards = 0;
        road.World.ProjectContext.Signals.Subscribe<GlobalSignal.GetRewardSignal>(_ => rewards++);
        var state = road.Resolve<PlayerStateData>();
        var coins = state.coin.Value;
        var auth = OVAuth.Instance(road.World)!;

        road.Tap(road.Menu.facebookButton!);
        Wait(road, () => UI(road).activeState.Name == EnumState.MainMenu_Reward);

        Assert.True(auth.IsFacebookLoggedIn);
        Assert.Equal(1, rewards);
        Assert.Equal(coins + 1000, state.coin.Value);
        Assert.Equal(3600, state.unlimitedLifeRemainingTime.Value);
        var window = road.Find<RewardWindowView>();
        Assert.Equal(road.Resolve<LocalizationWrapper>().GetTranslation(ZORConstants.RewardTitle.ConnectionSuccessful), window.title!.Value);
        road.Tap(window.buttonTapToContinue!);
        road.Settle();

        // Linked, the button asks first; declining keeps the link.
        PressSocialButton(road);
        road.Settle();
        Assert.Equal(LoginFacebookViewController.ConfirmLogoutModalId, Dialog(road)?.modalId);
        road.Tap(Dialog(road)!.noButton!);
        road.Settle();
        Assert.True(auth.IsFacebookLoggedIn);

        PressSocialButton(road);
        road.Settle();
        road.Tap(Dialog(road)!.yesButton!);
        Wait(road, () => !auth.IsFacebookLoggedIn && auth.PrimaryUserId is not null);

        // The identity has its account already: no reward, the cloud save is checked instead.
        PressSocialButton(road);
        Wait(road, () => auth.IsFacebookLoggedIn && UI(road).modalStack.Count == 0);
        Assert.Equal(1, rewards);
        Assert.Equal(coins + 1000, state.coin.Value);
        Assert.NotEqual(EnumState.MainMenu_Reward, UI(road).activeState.Name);
    }

    [Fact]
    public async Task A_later_link_whose_check_finds_no_conflict_closes_its_blocker_once_after_the_upload_and_leaves_a_modal_opened_then()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true });
        LoginRoadTests.RunToPlay(road);
        ((StubSocialNetworkSdk)road.Resolve<ISocialNetworkSdk>()).Identity = "alice";
        var auth = OVAuth.Instance(road.World)!;
        road.Tap(road.Menu.facebookButton!);
        Wait(road, () => UI(road).activeState.Name == EnumState.MainMenu_Reward);
        road.Tap(road.Find<RewardWindowView>().buttonTapToContinue!);
        road.Settle();
        PressSocialButton(road);
        road.Settle();
        road.Tap(Dialog(road)!.yesButton!);
        Wait(road, () => !auth.IsFacebookLoggedIn && auth.PrimaryUserId is not null);
        var cloud = road.Resolve<CloudSaveService>();

        // The identity's account again: its copy is checked, and matches, so the local save is uploaded.
        PressSocialButton(road);
        Assert.Equal([EnumState.Transition_BlockerModal], UI(road).modalStack.Select(m => m.Name));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (UI(road).modalStack.Count > 0 && clock.Elapsed < TestCloud.HangGuard)
        {
            road.Host.StepSeconds(0);
            Thread.Sleep(1);
        }
        Assert.True(auth.IsFacebookLoggedIn);
        Assert.False(cloud.IsUploading, "the blocker closed before the upload had answered");
        // Something the player opens now stays open: the resolution's completion has run and runs no more.
        road.World.Scenes.GetScene(Productions.SPLASH)!.Context!.Resolve<UIEvent>().ShowModal(EnumState.Transition_BlockerModal);
        road.Host.Step(30);
        Assert.Equal([EnumState.Transition_BlockerModal], UI(road).modalStack.Select(m => m.Name));
    }

    [Fact]
    public async Task A_cancelled_link_reports_the_lost_connection_and_credits_nothing()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true });
        LoginRoadTests.RunToPlay(road);
        ((StubSocialNetworkSdk)road.Resolve<ISocialNetworkSdk>()).Identity = null;
        road.Log.AllowError("FB Login result is null");
        road.Log.AllowError("Login FB stream error");
        road.Log.AllowError("FB token is null");
        var coins = road.Resolve<PlayerStateData>().coin.Value;

        road.Tap(road.Menu.facebookButton!);
        Wait(road, () => Dialog(road) is not null);

        Assert.Equal(LoginFacebookViewController.NoConnectionModalId, Dialog(road)!.modalId);
        Assert.False(OVAuth.Instance(road.World)!.IsFacebookLoggedIn);
        Assert.Equal(coins, road.Resolve<PlayerStateData>().coin.Value);
    }
}
