/*
 * Plays the game from login to the estate and checks that announcements reach the player as
 * windows with pictures. A RoadWorld drives the frames and taps, and the active UI state tells
 * each test which window is open. The first test runs against a real back-end and content host and
 * ends at the challenge window. The second starts two worlds in turn over one data folder, to
 * prove that a closed welcome stays closed.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Lunaveils.Engine.Web;
using Lunaveils.Server;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Tests.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Shop.Announcements;

/// <summary>
/// The shipped announcements on the player's road: the shipped remote content served as the player build serves it
/// (its own host on a free loopback port, nothing rewritten), the real back-end for the day, and the estate's windows.
/// </summary>
public sealed class AnnouncementRoadTests
{
    /// <summary>
    /// The back-end's clock and the game's start time both take this value in the first test, so
    /// the two agree on which day's announcements are due.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2027, 1, 5, 12, 0, 0, TimeSpan.Zero);

    private static EnumState UIState(RoadWorld road) => road.World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;

    /// <summary>
    /// Settling after the tap lets the window change finish, so the caller can read the new UI
    /// state at once.
    /// </summary>
    private static void Tap(RoadWorld road, Component? target)
    {
        Assert.NotNull(target);
        road.Tap(target!);
        road.Settle();
    }

    /// <summary>Frames that hold the clock still until a picture from the host has come (a real download takes real time).</summary>
    private static bool UntilArrived(RoadWorld road, Func<bool> arrived)
        => road.Host.RunUntil(arrived, TimeSpan.FromSeconds(30));

    [Fact]
    public async Task The_announcement_pop_ups_and_the_challenge_window_show_their_pictures_from_the_player_builds_own_content_host()
    {
        // Disposal runs in reverse order of declaration, so the game stops first, then the content
        // host, then the back-end it was talking to.
        await using var backend = await TestBackend.StartAsync(TestStorage.Sqlite, clock: new ServerClock(Day));
        await using var content = await ContentHost.StartAsync(Path.Combine(AppContext.BaseDirectory, "content", "Remote"));
        // The host picks its port when it starts, so it must be running before the game asks for
        // this address.
        var root = new RemoteContentRoot(() => content.BaseAddress.AbsoluteUri);
        using var road = new RoadWorld(new RoadOptions { Cloud = TestCloud.For(backend.Address), ContentHost = (new WebRequests(), root), SeenLocalAnnouncements = [] }, start: Day);
        road.Resolve<PlayerStateDataMutator>().SetLevel(30);
        LoginRoadTests.RunToPlay(road);
        Tap(road, road.Menu.playButton);
        // The scene being active is not enough: the loading view must also be gone before the
        // windows are read or tapped.
        road.Until(() => road.Active == Productions.ENVIRONMENT && road.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is null);
        road.Settle();

        // Each pop-up in turn; an announcement shows its banner picture before the player closes it.
        var shown = new List<string>();
        // The bound of 30 keeps a window that will not close from hanging the test; the state
        // check after the loop then reports it.
        for (var i = 0; i < 30 && UIState(road) != EnumState.MainMenu; i++)
        {
            // Windows other than announcements can also open here. Back dismisses them, and they
            // are not recorded in the list.
            if (UIState(road) != EnumState.MainMenu_Announcement)
            {
                road.Host.PressBack();
                road.Settle();
                continue;
            }
            var view = road.Find<AnnouncementView>();
            var id = road.Find<AnnouncementViewController>().ViewModel!.ID;
            // The banner stays inactive until its download has arrived, so its active flag is the
            // signal to wait for; the loading picture must then be hidden.
            Assert.True(UntilArrived(road, () => view.imageAnnouncement!.GameObject.ActiveSelf), "the picture of " + id + " never came");
            Assert.NotNull(view.imageAnnouncement!.Sprite);
            Assert.False(view.imageAnnouncementLoading!.GameObject.ActiveSelf);
            shown.Add(id);
            Tap(road, view.buttonClose);
        }
        Assert.Equal(EnumState.MainMenu, UIState(road));
        // The order matters as well as the set: the built-in welcome comes before the four
        // announcements from the host.
        Assert.Equal(["local-welcome", "spring-notice", "moonlit-news", "gift-of-stars", "win-streak-bloom"], shown);
        Assert.All(content.Requests.Where(r => r.Contains("/images/", StringComparison.Ordinal)), r => Assert.StartsWith("/announcements/images/", r));

        // The running challenge's widget opens its window with the banner from the host.
        Tap(road, road.World.FindAll<WidgetLayoutElementViewController>().Single(w => w.widgetViewModelData?.widgetType == WidgetType.PERIODIC_CHALLENGE).GetComponent<Button>());
        Assert.Equal(EnumState.PeriodicChallengeMenu, UIState(road));
        var window = road.Find<PeriodicChallengeWindowView>();
        // The banner here is another download from the host, so it needs the same wait as the
        // pop-ups.
        Assert.True(UntilArrived(road, () => window.imageBanner!.GameObject.ActiveSelf), "the challenge banner never came");
        Assert.NotNull(window.imageBanner!.Sprite);
        Assert.False(window.imageBannerLoading!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shipped_welcome_shows_its_built_in_picture_as_a_pop_up_until_the_player_closes_it_and_not_after_a_restart()
    {
        // Both worlds use this folder, so what the first one saves is there when the second
        // starts.
        var folder = Directory.CreateTempSubdirectory("lunaveils-welcome-").FullName;
        try
        {
            // The block disposes the first world before the second opens the same folder, which
            // makes the second a true restart.
            using (var road = new RoadWorld(new RoadOptions { SeenLocalAnnouncements = [] }, folder))
            {
                road.Resolve<PlayerStateDataMutator>().SetLevel(20);
                road.RunToPlay();
                Assert.Equal(["local-welcome"], road.Resolve<BookKeepingLoadData>().localAnnouncementData.Select(a => a.GetId()));
                Tap(road, road.Menu.playButton);
                road.Until(() => road.Active == Productions.ENVIRONMENT && road.TryFind<Orvani.Lunaveils.App.LoadingViewController>() is null);
                road.Settle();
                // Up to ten presses of Back clear whatever opens ahead of the welcome, stopping as
                // soon as the announcement is showing so that it is not dismissed too.
                for (var i = 0; i < 10 && UIState(road) != EnumState.MainMenu_Announcement; i++)
                {
                    road.Host.PressBack();
                    road.Settle();
                }
                Assert.Equal(EnumState.MainMenu_Announcement, UIState(road));
                var view = road.Find<AnnouncementView>();
                Assert.Equal("local-welcome", road.Find<AnnouncementViewController>().ViewModel!.ID);
                // No wait is needed, unlike for the hosted pictures: a built-in picture must
                // already be showing once the frames have settled.
                Assert.True(view.imageAnnouncement!.GameObject.ActiveSelf);
                Assert.NotNull(view.imageAnnouncement.Sprite);
                Tap(road, view.buttonClose);
                Assert.NotEqual(EnumState.MainMenu_Announcement, UIState(road));
            }
            // The seen list is empty again, so the welcome can be missing only because of what the
            // first run left in the folder.
            using var again = new RoadWorld(new RoadOptions { SeenLocalAnnouncements = [] }, folder);
            again.RunToPlay();
            Assert.Empty(again.Resolve<BookKeepingLoadData>().localAnnouncementData);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
