/*
 * Plays the splash menu's social-network button from tap to result, with the whole game running
 * against a started back-end. Each test starts a server and a RoadWorld, runs to the playable
 * splash, then presses the button and works the sign-in window through SignInWindowRoad. Progress
 * is driven by running frames until a condition on the UI or the login holds, after which login
 * state, coins, dialogs and the log are checked. The server must outlive the worlds that use it,
 * so it is declared first and disposed last.
 */
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// The splash menu's social-network button over the real back-end, through the sign-in window by pointer and keys:
/// the first link's reward, unlinking, a cancelled sign-in, refused ones, and the next start of a linked player.
/// </summary>
public sealed class SocialLinkControlTests
{
    /// <summary>
    /// Belongs to the splash scene's own container, so it can be read only while that scene is
    /// loaded.
    /// </summary>
    private static UIModel UI(RoadWorld road) => road.World.Scenes.GetScene(Productions.SPLASH)!.Context!.Resolve<UIModel>();

    /// <summary>
    /// A dialog that exists but is hidden counts as none, so a null check tells whether the player
    /// sees one.
    /// </summary>
    private static ModalViewController? Dialog(RoadWorld road) => road.TryFind<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m : null;

    /// <summary>
    /// Settles after the condition holds, so that what follows from it has run before the test goes
    /// on. Use it only where those extra frames cannot hide what is being checked.
    /// </summary>
    private static void Wait(RoadWorld road, Func<bool> condition)
    {
        road.Host.Until(condition, () => "the condition did not come true; state " + UI(road).activeState.Name, TimeSpan.FromSeconds(30));
        road.Settle();
    }

    /// <summary>What the settings window's button does, for the moments the splash hides its own (while linked).</summary>
    private static void PressSocialButton(RoadWorld road) => road.World.ProjectContext.Signals.Fire(new GlobalSignal.LoginFacebookSignal());

    [Fact]
    public async Task The_first_link_is_rewarded_once_the_splash_stops_offering_it_unlinking_asks_first_and_a_later_link_checks_the_cloud_save_instead()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true });
        LoginRoadTests.RunToPlay(road);
        var rewards = 0;
        road.World.ProjectContext.Signals.Subscribe<GlobalSignal.GetRewardSignal>(_ => rewards++);
        var state = road.Resolve<PlayerStateData>();
        // Read after the start has finished and before the link, so the difference of 1000 below
        // is the link's reward alone.
        var coins = state.coin.Value;
        var auth = OVAuth.Instance(road.World)!;
        Assert.True(road.Menu.facebookButton!.GameObject.ActiveSelf);

        road.Tap(road.Menu.facebookButton!);
        SignInWindowRoad.CreateAccount(road, "alice");
        Wait(road, () => UI(road).activeState.Name == EnumState.MainMenu_Reward);

        Assert.True(auth.IsFacebookLoggedIn);
        Assert.Equal(1, rewards);
        Assert.Equal(coins + 1000, state.coin.Value);
        Assert.Equal(3600, state.unlimitedLifeRemainingTime.Value);
        var window = road.Find<RewardWindowView>();
        Assert.Equal(road.Resolve<LocalizationWrapper>().GetTranslation(ZORConstants.RewardTitle.ConnectionSuccessful), window.title!.Value);
        road.Tap(window.buttonTapToContinue!);
        road.Settle();
        // Linked and claimed: the splash offers Play, and no longer Connect.
        Assert.False(road.Menu.facebookButton!.GameObject.ActiveSelf);
        Assert.True(road.PlayReady);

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
        // Unlinking is over only when there is a primary user again; waiting for the link's end
        // alone could press the button while the player is between two identities.
        Wait(road, () => !auth.IsFacebookLoggedIn && auth.PrimaryUserId is not null);

        // The network still has alice signed in, so no sign-in is shown; her identity has its account already:
        // no reward, the cloud save is checked instead.
        PressSocialButton(road);
        Wait(road, () => auth.IsFacebookLoggedIn && UI(road).modalStack.Count == 0);
        Assert.Null(SignInWindowRoad.Shown(road));
        // Still one from the first link: the second neither fires the reward signal nor adds
        // coins, and the reward screen is not entered.
        Assert.Equal(1, rewards);
        Assert.Equal(coins + 1000, state.coin.Value);
        Assert.NotEqual(EnumState.MainMenu_Reward, UI(road).activeState.Name);
        // The password was typed into the window, and must not have reached a log line on the way.
        Assert.DoesNotContain(road.Log.Lines, l => l.Message.Contains(BackendCaller.TestPassword, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_later_link_whose_check_finds_no_conflict_closes_its_blocker_once_after_the_upload_and_leaves_a_modal_opened_then()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true });
        LoginRoadTests.RunToPlay(road);
        var auth = OVAuth.Instance(road.World)!;
        road.Tap(road.Menu.facebookButton!);
        SignInWindowRoad.CreateAccount(road, "alice");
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
        // Checked with no frame run in between: the signal opens the blocker at once, so the
        // player cannot press anything while the check is under way.
        Assert.Equal([EnumState.Transition_BlockerModal], UI(road).modalStack.Select(m => m.Name));
        // Stops at the very frame on which the blocker closes. Wait would settle further frames,
        // in which a late upload could finish and hide that the blocker had closed too early.
        road.Host.RunUntil(() => UI(road).modalStack.Count == 0);
        Assert.True(auth.IsFacebookLoggedIn);
        Assert.False(cloud.IsUploading, "the blocker closed before the upload had answered");
        // Something the player opens now stays open: the resolution's completion has run and runs no more.
        road.World.Scenes.GetScene(Productions.SPLASH)!.Context!.Resolve<UIEvent>().ShowModal(EnumState.Transition_BlockerModal);
        // The opened modal is of the same kind as the blocker, so a completion running a second
        // time would close it; thirty frames give it the chance to.
        road.Host.Step(30);
        Assert.Equal([EnumState.Transition_BlockerModal], UI(road).modalStack.Select(m => m.Name));
    }

    /// <summary>
    /// The two ways out of the window, which must end alike; the text picks the branch in the test
    /// and names the case.
    /// </summary>
    public static TheoryData<string> Cancels => new() { "close button", "back key" };

    [Theory]
    [MemberData(nameof(Cancels))]
    public async Task A_cancelled_sign_in_says_it_was_cancelled_credits_nothing_and_Connect_stays_offered(string how)
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true });
        LoginRoadTests.RunToPlay(road);
        // A cancelled sign-in is logged as errors along the login path, so these are announced
        // beforehand as expected.
        road.Log.AllowError("FB Login result is null");
        road.Log.AllowError("Login FB stream error");
        road.Log.AllowError("FB token is null");
        road.Log.AllowError(FacebookService.LoginCanceled);
        var coins = road.Resolve<PlayerStateData>().coin.Value;

        road.Tap(road.Menu.facebookButton!);
        var window = SignInWindowRoad.WaitForWindow(road);
        if (how == "back key") road.Host.PressBack();
        else road.Tap(window.buttonClose!);
        Wait(road, () => Dialog(road) is not null);

        Assert.Equal(LoginFacebookViewController.CancelledModalId, Dialog(road)!.modalId);
        Assert.Null(SignInWindowRoad.Shown(road));
        Assert.False(OVAuth.Instance(road.World)!.IsFacebookLoggedIn);
        Assert.Equal(coins, road.Resolve<PlayerStateData>().coin.Value);
        // The cancel dialog appears before the menu state is back, so the button is checked only
        // once the splash is active again.
        road.Until(() => UI(road).activeState.Name == EnumState.Splash_MainMenu);
        Assert.True(road.Menu.facebookButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_refused_sign_in_keeps_the_window_open_with_the_reason_until_the_right_password_links()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        // Registers alice at the network before the game starts, which is what makes creating her
        // again fail with NameTaken and a wrong password fail as such.
        using (var http = new BackendCaller(backend.Address)) await http.IdentityToken("alice");
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true });
        LoginRoadTests.RunToPlay(road);
        var texts = road.Resolve<LocalizationWrapper>();
        string Said(SocialSignInRefusal why) => texts.GetTranslation(SocialSignInWindowViewController.MessageTerms[why]);

        road.Tap(road.Menu.facebookButton!);
        var window = SignInWindowRoad.WaitForWindow(road);
        // Each attempt breaks one rule and expects a different refusal from the one before.
        // "newcomer" is free and well formed, so only the short password can be at fault; the last
        // uses a good password, so only the name with spaces can.
        var attempts = new (string Name, string Password, Button Button, SocialSignInRefusal Expected)[]
        {
            ("alice", "not her password", window.buttonSignIn!, SocialSignInRefusal.WrongNameOrPassword),
            ("alice", "a password of mine", window.buttonCreate!, SocialSignInRefusal.NameTaken),
            ("newcomer", "short", window.buttonCreate!, SocialSignInRefusal.WeakPassword),
            ("no spaces allowed", BackendCaller.TestPassword, window.buttonCreate!, SocialSignInRefusal.InvalidName),
        };
        foreach (var (name, password, button, expected) in attempts)
        {
            SignInWindowRoad.Enter(road, window, name, password);
            road.Tap(button);
            SignInWindowRoad.Wait(road, () => window.textMessage!.Value == Said(expected), $"{name}: the window says \"{window.textMessage!.Value}\"");
            // The same window object must still be showing: a refusal neither closes it nor opens
            // a new one, and no link has been made.
            Assert.Same(window, SignInWindowRoad.Shown(road));
            Assert.False(OVAuth.Instance(road.World)!.IsFacebookLoggedIn);
        }

        // The name in capitals signs in the account registered as alice, so names are matched
        // without regard to case; the id checked below is in lower case.
        SignInWindowRoad.SignIn(road, "ALICE");
        Wait(road, () => OVAuth.Instance(road.World)!.IsFacebookLoggedIn && UI(road).modalStack.Count == 0);
        Assert.Equal("alice@stub.invalid", OVAuth.Instance(road.World)!.FacebookId);
        Assert.DoesNotContain(road.Log.Lines, l => l.Message.Contains(BackendCaller.TestPassword, StringComparison.Ordinal) || l.Message.Contains("not her password"));
    }

    [Fact]
    public async Task A_linked_player_starts_again_signed_in_with_nothing_set_and_the_kept_session_is_not_readable_as_text()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        // Shared by both worlds, so what the first one saves is what the second one starts from.
        var folder = Directory.CreateTempSubdirectory("lunaveils-linked-").FullName;
        try
        {
            string token;
            // Disposed before the files are read, so that what it writes on closing is searched
            // too and the second world does not share the folder with a running one. The token is
            // taken out beforehand, as its container goes with the world.
            using (var first = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder))
            {
                LoginRoadTests.RunToPlay(first);
                first.Tap(first.Menu.facebookButton!);
                SignInWindowRoad.CreateAccount(first, "alice");
                Wait(first, () => UI(first).activeState.Name == EnumState.MainMenu_Reward);
                token = first.Resolve<ISocialNetworkSdk>().CurrentAccessToken!.TokenString;
            }
            // Searches the raw bytes of each file for the token's UTF-8 form, whatever the file's
            // format, and names the file that holds it.
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(token)) < 0, file + " holds the session in clear");

            using var again = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
            again.Log.AllowError("Load SocialData from Cloud is not successful");
            LoginRoadTests.RunToPlay(again);

            // Nothing was tapped in this world: the link, the network session and its name can
            // only come from the folder, and the hidden Connect button shows that the splash knows
            // it.
            Assert.True(OVAuth.Instance(again.World)!.IsFacebookLoggedIn);
            Assert.True(again.Resolve<ISocialNetworkSdk>().IsLoggedIn);
            Assert.Equal("alice", ((ISocialAccountNetwork)again.Resolve<ISocialNetworkSdk>()).SignedInName);
            Assert.Null(SignInWindowRoad.Shown(again));
            Assert.Empty(again.Recorder.Errors);
            Assert.False(again.Menu.facebookButton!.GameObject.ActiveSelf);
        }
        finally
        {
            // The second world is scoped to the try block and so is disposed before this runs,
            // leaving its files closed for deletion.
            Directory.Delete(folder, recursive: true);
        }
    }
}
