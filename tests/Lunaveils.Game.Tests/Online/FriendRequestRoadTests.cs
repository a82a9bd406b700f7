/*
 * Drives complete game clients through linking an identity, signing in and befriending, using taps
 * and key presses as a player would. Player wraps one client, with shortcuts to its windows and
 * waits that name what did not happen. Start links a new name on the splash and ends at the
 * estate's menu, from which the settings lead to the friends window. The back-end is the link
 * between two clients, so one learns of the other's actions only through requests to it. Each wait
 * runs frames until its condition holds, because answers arrive over HTTP.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// Two players on two game clients against one real back-end, each linking through the splash's sign-in window with
/// an identity of their own, then befriending through the settings' friends window: one asks by name, the other
/// accepts, and both friend lists come from the server. A linked player whose session has ended signs in there again.
/// </summary>
public sealed class FriendRequestRoadTests
{
    /// <summary>
    /// Owns the RoadWorld it is given and disposes it. The properties look their objects up at each
    /// read, since windows and scene contexts change as the player moves.
    /// </summary>
    private sealed class Player(RoadWorld road) : IDisposable
    {
        public RoadWorld Road { get; } = road;
        public World World => Road.World;
        /// <summary>
        /// Has a value only once the player is known to the server, so it must not be read before
        /// the start-up has logged in.
        /// </summary>
        public string Id => OVAuth.Instance(World)!.PrimaryUserId!;
        public EnumState UIState => World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;
        public BookKeepingSocialData Records => Road.Resolve<BookKeepingSocialData>();
        public SocialFriendsWindowViewController Friends => Road.Find<SocialFriendsWindowViewController>();
        public SocialFriendsWindowView FriendsView => Road.Find<SocialFriendsWindowView>();
        /// <summary>
        /// Builds the expected text from the game's own translation, so the tests follow a change
        /// of wording.
        /// </summary>
        public string Said(string term, string name) => Road.Resolve<LocalizationWrapper>().GetTranslation(term).Replace("{0}", name, StringComparison.Ordinal);

        public void Until(Func<bool> condition, string what)
        {
            // The state is read when the message is built, so a failure names the state the client
            // got stuck in, while the caller's text is fixed when the wait begins.
            Road.Host.Until(condition, () => what + "; state " + UIState, frameSeconds: Road.Host.FrameSeconds);
            Road.Settle();
        }

        public void TapTo(Component target, EnumState state)
        {
            // A hidden button is caught here with its name; otherwise the failure would show only
            // later, as a state that was not reached.
            Assert.True(target.GameObject.ActiveInHierarchy, $"'{target.GameObject.Name}' is not shown");
            Road.Tap(target);
            Until(() => UIState == state, "the tap did not lead to " + state);
        }

        /// <summary>From the estate's menu to the friends window, through the settings, with its requests fetched.</summary>
        public void OpenFriends()
        {
            // Hidden buttons with the same target are passed over, since only a visible one can be
            // tapped.
            var settings = World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.Settings && b.GameObject.ActiveInHierarchy);
            TapTo(settings.GetComponent<Button>()!, EnumState.Settings);
            var row = Road.Find<SettingsViewController>();
            Assert.True(row.friendsRow!.ActiveInHierarchy, "the settings offer no friends while linked");
            TapTo(row.friendsButton!, EnumState.Social_Friends);
            // Both conditions are needed: the window must have finished its requests, and the
            // panel appears only with a session in place.
            Until(() => !Friends.IsBusy && FriendsView.requestsPanel!.ActiveInHierarchy, "the friends window did not fetch its requests: busy " + Friends.IsBusy
                + ", signed in " + Road.Resolve<ISocialNetworkSdk>().IsLoggedIn + ", says " + FriendsView.textSignedIn!.Value + " / " + FriendsView.textStatus!.Value
                + "; " + string.Join(" | ", Road.Lines(global::Lunaveils.Engine.Logging.LogLevel.Warning).TakeLast(5)));
        }

        public void Dispose() => Road.Dispose();
    }

    /// <summary>A new player links a new identity from the splash, then goes to the estate.</summary>
    private static Player Start(TestBackend backend, string name, string? folder = null)
    {
        var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder);
        LoginRoadTests.RunToPlay(road);
        var player = new Player(road);
        // The splash's menu exists only after the start-up has run. Creating the account there
        // links this player to the new name.
        road.Tap(road.Menu.facebookButton!);
        SignInWindowRoad.CreateAccount(road, name);
        // The first link opens a reward window over the menu. It has to be dismissed before Play
        // can be tapped.
        player.Until(() => player.UIState == EnumState.MainMenu_Reward, "the first link was not rewarded");
        road.Tap(road.Find<LiveOps.RewardWindowView>().buttonTapToContinue!);
        road.Settle();
        // Past the first launch, so Play leads to the estate's menu.
        road.Resolve<PlayerStateDataMutator>().SetLevel(3);
        ToEstate(player);
        return player;
    }

    /// <summary>
    /// Used after a first link and after a restart alike. It needs the menu on screen and a player
    /// past the first launch.
    /// </summary>
    private static void ToEstate(Player player)
    {
        var road = player.Road;
        road.Tap(road.Menu.playButton!);
        // The loading screen, with its tip, goes after the estate has come.
        player.Until(() => road.Active == Productions.ENVIRONMENT && player.UIState == EnumState.MainMenu && road.TryFind<Orvani.Lunaveils.App.BasicTips>() is null,
            "the estate did not come");
    }

    [Fact]
    public async Task A_linked_player_whose_session_has_ended_signs_in_again_from_the_friends_window()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        var folder = Directory.CreateTempSubdirectory("lunaveils-friends-").FullName;
        try
        {
            // The first run leaves an account on the server and a linked player in the folder,
            // then closes the game so the folder can be changed.
            Start(backend, "cara", folder).Dispose();
            // Removes the stored session alone. The player's link lives elsewhere in the folder,
            // so the next start is still linked but has nobody signed in for friends.
            Directory.Delete(Path.Combine(folder, CloudBackendInstaller.SocialSessionFolder), recursive: true);

            using var again = new Player(new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), FrontLoginStatus = true }, folder));
            LoginRoadTests.RunToPlay(again.Road);
            Assert.True(OVAuth.Instance(again.World)!.IsFacebookLoggedIn);
            ToEstate(again);
            // OpenFriends cannot be used here, because it waits for the requests panel, which does
            // not come without a session.
            var settings = again.World.FindAll<UIButtonBehaviour>().First(b => b.targetState == EnumState.Settings && b.GameObject.ActiveInHierarchy);
            again.TapTo(settings.GetComponent<Button>()!, EnumState.Settings);
            again.TapTo(again.Road.Find<SettingsViewController>().friendsButton!, EnumState.Social_Friends);
            again.Until(() => !again.Friends.IsBusy, "the friends window did not settle");
            Assert.False(again.FriendsView.addPanel!.ActiveInHierarchy);

            // Signs in to the account made in the first run instead of creating one, and must come
            // back to the friends window by itself.
            again.Road.Tap(again.FriendsView.buttonSignIn!);
            SignInWindowRoad.SignIn(again.Road, "cara");
            again.Until(() => !again.Friends.IsBusy && again.FriendsView.requestsPanel!.ActiveInHierarchy, "the friends window did not come back signed in");
            Assert.Equal(EnumState.Social_Friends, again.UIState);
            Assert.Equal(again.Said(SocialFriendsWindowViewController.SignedInTerm, "cara"), again.FriendsView.textSignedIn!.Value);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_friend_added_by_name_in_the_friends_window_becomes_a_friend_of_both_once_accepted_on_the_other_client()
    {
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite);
        // Ben's account has to exist before Ana asks for him by name, or her request would end as
        // an unknown name.
        using var ben = Start(backend, "ben");
        using var ana = Start(backend, "ana");
        Assert.Empty(ana.Records.friendInfos);

        ana.OpenFriends();
        Assert.Equal(ana.Said(SocialFriendsWindowViewController.SignedInTerm, "ana"), ana.FriendsView.textSignedIn!.Value);
        // Names match regardless of case: "Ben" finds ben, and the status shows the account's own
        // spelling. A name nobody has is shown as typed. The shown name differs in each row, so a
        // status left from the row before cannot satisfy the wait.
        foreach (var (typed, term, shown) in new[]
                 {
                     ("nobody", SocialFriendsWindowViewController.StatusTerms[FriendRequestResult.UnknownName], "nobody"),
                     ("Ana", SocialFriendsWindowViewController.StatusTerms[FriendRequestResult.Self], "ana"),
                     ("Ben", SocialFriendsWindowViewController.StatusTerms[FriendRequestResult.Requested], "ben"),
                 })
        {
            ana.Road.Tap(ana.FriendsView.nameField!);
            // Empties the field of the previous name. The length is read once and counted down,
            // with a frame after each key so that every press is handled; in an empty field the
            // loop does not run.
            for (var left = ana.FriendsView.nameField!.Text.Length; left > 0; left--)
            {
                ana.Road.Host.PressBackspace();
                ana.Road.Host.Step();
            }
            ana.Road.Host.Type(typed);
            ana.Road.Host.Step();
            ana.Road.Host.PressEnter();
            ana.Road.Host.Step();
            ana.Until(() => ana.FriendsView.textStatus!.Value == ana.Said(term, shown), $"after \"{typed}\" the window says \"{ana.FriendsView.textStatus!.Value}\"");
        }
        // Asked, not yet friends: the other side decides.
        Assert.Empty(ana.Records.friendInfos);

        ben.OpenFriends();
        // Rows stay in the list when unused and are merely hidden, so a visible first row and a
        // hidden second mean exactly one request.
        var row = ben.FriendsView.requestRows[0];
        Assert.True(row.Root.ActiveInHierarchy);
        Assert.Equal("ana", row.Name.Value);
        Assert.False(ben.FriendsView.requestRows[1].Root.ActiveInHierarchy);
        ben.Road.Tap(row.Accept);
        // Waits for all three results of accepting: the friend is in the list, the window is idle
        // and the request is gone.
        ben.Until(() => ben.Records.friendInfos.ContainsKey(ana.Id) && !ben.Friends.IsBusy && ben.Friends.Requests.Count == 0,
            "Ben's friend list does not hold Ana");
        Assert.Equal(ben.Road.Resolve<LocalizationWrapper>().GetTranslation(SocialFriendsWindowViewController.NoRequestsTerm), ben.FriendsView.textEmpty!.Value);

        // Ana's list comes from the server as ever, now with Ben.
        var fetched = false;
        // Ben's acceptance reaches Ana only when her client fetches again. A failed fetch is
        // thrown rather than left to run out the wait, and the subscription is released
        // afterwards.
        using (ana.Road.Resolve<Contracts.ISocialService>().FetchFriendData().SubscribeOnce(_ => fetched = true, e => throw e))
            ana.Until(() => fetched, "Ana's friends were not fetched");
        // Friends are keyed by player id, not by name, and Ben must be the only one.
        Assert.Equal([ben.Id], ana.Records.friendInfos.Keys);
        Assert.Equal("ben", ana.Records.friendInfos[ben.Id].displayName);
        // The test accounts' password must not turn up in any log line of either client.
        foreach (var player in new[] { ana, ben })
            Assert.DoesNotContain(player.Road.Log.Lines, l => l.Message.Contains(BackendCaller.TestPassword, StringComparison.Ordinal));
    }
}
