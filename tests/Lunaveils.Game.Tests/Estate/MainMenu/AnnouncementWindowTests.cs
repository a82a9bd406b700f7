/*
 * Taps through the estate's announcement window in a headless run and checks which pop-up is open,
 * what gets saved and what stays untouched. Each test builds an estate whose book-keeping already
 * holds the pop-ups, then acts on the window and reads the UI state, the current announcement and
 * the player's data. A remote picture downloads over several frames, so a test that needs it waits
 * through PictureArrives before its tap, while the local picture is there at once.
 */
using Lunaveils.Game.Tests.LiveOps.Windows;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Estate.MainMenu;

/// <summary>The announcement pop-ups of the estate's main menu, through taps on the real window.</summary>
public sealed class AnnouncementWindowTests
{
    /// <summary>
    /// The full address built on this is also the key under which the content host serves the
    /// picture.
    /// </summary>
    private const string Picture = "https://cdn.example/banners/";

    private static readonly byte[] Banner = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Remote", "announcements", "images", "gift-of-stars.png"));

    /// <summary>
    /// The action is spliced in as raw JSON, so it must be a complete object. With cached false, id
    /// "news" gets the address ending "news-missing.png", the suffix that makes Estate leave the
    /// picture off the host.
    /// </summary>
    private static Announcement Remote(string id, string action, bool cached = true)
        => new("{ \"id\": \"" + id + "\", \"imageURL\": { \"en\": \"" + Picture + id + (cached ? ".png" : "-missing.png") + "\" }, \"action\": " + action + " }");

    private static LocalAnnouncement Local(string id)
        => new("{ \"id\": \"" + id + "\", \"imageLocalPath\": { \"en\": \"welcome.png\" }, \"action\": { \"type\": \"\" } }");

    /// <summary>The estate with these pop-ups waiting; the content host serves their pictures (none for a "-missing" one).</summary>
    private static EstateLivesRoad Estate(Announcement[] remote, LocalAnnouncement[]? local = null) => new(e =>
    {
        // Level 20 is past the first conversation, which holds the queue at level 1, and the quest
        // window counts as shown today, so the announcements open first.
        e.Resolve<PlayerStateDataMutator>().SetLevel(20);
        e.Resolve<PlayerQuestDataMutator>().SetLastDayQuestShownToCurrentDay();
        var load = e.Resolve<BookKeepingLoadData>();
        load.announcementData.AddRange(remote);
        load.localAnnouncementData.AddRange(local ?? []);
        e.Road.Web.Mode = HostMode.Serve;
        // Pictures are keyed by address, so two pop-ups sharing one simply write the same entry
        // twice.
        foreach (var a in remote)
            if (!a.GetLocalizedImageURL()!.EndsWith("-missing.png", StringComparison.Ordinal))
                e.Road.Web.BinaryFiles[a.GetLocalizedImageURL()!] = Banner;
    });

    private static AnnouncementView View(EstateLivesRoad e) => e.Road.Find<AnnouncementView>();

    /// <summary>
    /// Null once no announcement is open, which is how a test sees that the last one has gone.
    /// </summary>
    private static string? Shown(EstateLivesRoad e) => e.Resolve<BookKeepingLoadData>().currentAnnouncement.Value?.GetId();

    private static bool PictureShown(EstateLivesRoad e) => View(e).imageAnnouncement!.GameObject.ActiveSelf && View(e).imageAnnouncement!.Sprite is not null;

    /// <summary>Frames run until the remote picture being downloaded has arrived.</summary>
    private static void PictureArrives(EstateLivesRoad e) => e.Road.Until(() => PictureShown(e), maxSeconds: 10);

    [Fact]
    public void The_pop_ups_come_one_after_another_and_each_button_keeps_what_it_should()
    {
        // One pop-up of each sort. The local one opens first although it is passed last.
        using var e = Estate([Remote("notice", """{ "type": "NOTICE" }"""), Remote("news", """{ "type": "REDIRECT_URL", "actionData": { "url": "https://lunaveils.example/news" } }""")],
            [Local("welcome")]);
        var data = e.Resolve<PlayerDataManager>();
        // The day comes from the world's clock, not the machine's, so day + 1 below is tomorrow
        // for the game too.
        var day = e.Resolve<BookKeepingAnalyticsData>().GetDayCount(e.World.TimeProvider.GetUtcNow().UtcDateTime);

        Assert.Equal(EnumState.MainMenu_Announcement, e.UIState);
        Assert.Equal("welcome", Shown(e));
        Assert.True(PictureShown(e));
        e.Tap(View(e).buttonClose);
        // Closing a local pop-up retires it outright; no day is involved.
        Assert.False(data.LocalAnnouncement_ShouldShown("welcome"));

        Assert.Equal("notice", Shown(e));
        PictureArrives(e);
        e.Tap(View(e).buttonDontShow);
        // "Don't show" on a remote pop-up holds for the current day and lapses on the next.
        Assert.False(data.Announcement_ShouldShownToday("notice", day));
        Assert.True(data.Announcement_ShouldShownToday("notice", day + 1));

        Assert.Equal("news", Shown(e));
        e.Tap(View(e).buttonClose);
        // Plain closing of a remote pop-up saves nothing against it: it is still due the same day.
        Assert.True(data.Announcement_ShouldShownToday("news", day));

        Assert.Equal(EnumState.MainMenu, e.UIState);
        Assert.Null(Shown(e));
        Assert.Empty(e.Resolve<BookKeepingLoadData>().announcementData);
    }

    /// <summary>
    /// The columns are the banner's address, whether the host has its picture, and the link
    /// expected to open. The last row repeats the valid address of the first without a picture, so
    /// the missing picture alone blocks it.
    /// </summary>
    [Theory]
    [InlineData("https://lunaveils.example/news", true, "https://lunaveils.example/news")]
    [InlineData("", true, null)]
    [InlineData("file:///etc/passwd", true, null)]
    [InlineData("lunaveils://pay", true, null)]
    [InlineData("https://lunaveils.example/news", false, null)]
    public void A_redirect_banner_opens_only_a_web_address_and_only_once_its_picture_is_in(string url, bool cached, string? opened)
    {
        using var e = Estate([Remote("news", """{ "type": "REDIRECT_URL", "actionData": { "url": """ + "\"" + url + "\" } }", cached)]);
        // The picture that cannot be fetched may log an error, which the checked log would
        // otherwise turn into a test failure.
        if (!cached) e.Road.Log.AllowError(AnnouncementViewController.ErrorLog);
        var clicks = 0;
        using var _ = e.World.Scenes.ActiveScene!.Context!.Signals.Subscribe<GlobalSignal.AnnouncementClickedSignal>(_ => clicks++);

        if (cached) PictureArrives(e);
        Assert.Equal(cached, PictureShown(e));
        // Exactly one of the picture and the loading sign is up: without a picture the loading
        // sign stays.
        Assert.Equal(!cached, View(e).imageAnnouncementLoading!.GameObject.ActiveSelf);
        e.Tap(View(e).buttonBanner);

        // Uri adds a slash after a bare host, so trailing slashes are trimmed before comparing.
        Assert.Equal(opened is null ? [] : [opened], e.Road.Links.Opened.Select(u => u.AbsoluteUri.TrimEnd('/')));
        Assert.Equal(opened is null ? 0 : 1, clicks);
        Assert.Equal(EnumState.MainMenu_Announcement, e.UIState);
    }

    [Fact]
    public void A_reward_banner_closes_the_window_without_crediting_anything()
    {
        using var e = Estate([Remote("gift", """{ "type": "GET_REWARD", "actionData": { "rewards": [{ "rewardID": "COIN", "amount": 500 }] } }""")]);
        var coins = e.Player.coin.Value;
        PictureArrives(e);

        // The banner promises 500 coins, so a credit made by the tap would show as a difference
        // from the balance read before it.
        e.Tap(View(e).buttonBanner);

        Assert.Equal(EnumState.MainMenu, e.UIState);
        Assert.Equal(coins, e.Player.coin.Value);
    }

    [Fact]
    public void A_banner_changed_under_the_same_address_shows_changed_the_next_time_it_is_shown()
    {
        const string shared = Picture + "season.png";
        // The two pop-ups differ in id but share one address, so a picture remembered by address
        // alone would show the old banner for the second.
        Announcement Seasonal(string id) => new("{ \"id\": \"" + id + "\", \"imageURL\": { \"en\": \"" + shared + "\" }, \"action\": { \"type\": \"\" } }");
        // The smallest bytes the picture check takes: a PNG's signature and a header of 360 x 450.
        byte[] changed = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x01, 0x68, 0, 0, 0x01, 0xC2];
        using var e = Estate([Seasonal("autumn"), Seasonal("winter")]);
        Assert.Equal("autumn", Shown(e));
        PictureArrives(e);
        Assert.Equal(new System.Numerics.Vector2(720, 900), View(e).imageAnnouncement!.Sprite!.Size);

        // The swap must come before the close, because closing opens "winter", which then asks for
        // its picture.
        e.Road.Web.BinaryFiles[shared] = changed;
        e.Tap(View(e).buttonClose);

        Assert.Equal("winter", Shown(e));
        PictureArrives(e);
        // The new size is read from the header bytes: 0x0168 is 360 and 0x01C2 is 450, against 720
        // x 900 for the first banner.
        Assert.Equal(new System.Numerics.Vector2(360, 450), View(e).imageAnnouncement!.Sprite!.Size);
        // Two requests, one for each showing, prove that the second picture was fetched again.
        Assert.Equal(2, e.Road.Web.Requests.Count(r => r == shared));
    }

    [Fact]
    public void The_windows_purchase_handlers_show_the_success_or_failure_notice_and_credit_nothing_themselves()
    {
        using var e = Estate([Remote("notice", """{ "type": "NOTICE" }""")]);
        var window = e.Road.Find<AnnouncementViewController>();
        var coins = e.Player.coin.Value;
        // A modal that exists but is inactive counts as none, so a closed notice reads as null.
        string? Modal() => e.Road.TryFind<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m.modalId : null;

        // The handlers are called directly with a made-up result, so no store takes part. No
        // exception here means success; the later call passes one and gets the failure notice.
        window.OnPurchaseComplete(new Orvani.Lunaveils.Shop.IAPPurchaseResult(null, false, 0.99m, "USD", "coins_small"));
        e.Road.Settle();
        Assert.Equal((EnumState.Modal, AnnouncementViewController.PurchaseSucceededModalId), (e.UIState, Modal()));
        Assert.Equal(coins, e.Player.coin.Value);

        e.Road.Host.PressBack();
        e.Road.Settle();
        // The expected line must be announced before the call that logs it. It is the constant
        // followed by the exception's message.
        e.Road.Log.ExpectError(AnnouncementViewController.PurchaseFailedLog + ": UserCancelled");
        window.OnPurchaseComplete(new Orvani.Lunaveils.Shop.IAPPurchaseResult(new InvalidOperationException("UserCancelled"), true, 0.99m, "USD", "coins_small"));
        e.Road.Settle();
        Assert.Equal(AnnouncementViewController.PurchaseFailedModalId, Modal());

        e.Road.Host.PressBack();
        e.Road.Settle();
        // Both failures use the same modal id, so the first notice must be seen gone or it would
        // satisfy the last check.
        Assert.Null(Modal());
        e.Road.Log.ExpectError(AnnouncementViewController.PurchaseErrorLog + ": The store did not answer");
        window.OnPurchaseError(new TimeoutException("The store did not answer"));
        e.Road.Settle();
        Assert.Equal(AnnouncementViewController.PurchaseFailedModalId, Modal());
        Assert.Equal(coins, e.Player.coin.Value);
    }
}
