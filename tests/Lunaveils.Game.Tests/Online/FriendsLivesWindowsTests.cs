/*
 * Drives the lives widget, the ask and send window and the lives inbox through taps on a headless
 * estate, with a scripted social service answering in place of the back-end. Each test builds its
 * own FriendsLivesRoad, whose callback seeds friends, the social record and failing steps after
 * the record's lists exist but before the estate opens. Taps settle the road before returning, so
 * the tests read the UI state, the modal, the record and the ordered service calls straight
 * afterwards. Saves answer at once unless a test holds them, in which case the test must answer
 * the held save itself before it can see the outcome.
 */
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>The lives widget, the ask and send window and the lives inbox in the estate, tapped as a player taps them.</summary>
public sealed class FriendsLivesWindowsTests
{
    /// <summary>
    /// Makes a friend and a waiting gift for each index. The friend goes to the scripted service,
    /// so the window's data learns of it through FetchFriendData, while the gift goes straight into
    /// the record. The record's lists must exist by then, which holds inside the road's callback.
    /// </summary>
    private static void Gifts(FriendsLivesRoad f, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Two digits keep text order equal to number order: 12 gifts run from friend-00 to
            // friend-11, whereas without padding friend-10 would sort before friend-2. Tests below
            // also spell out these ids.
            var id = "friend-" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            f.AddFriends((id, "Friend" + i, 10 + i));
            f.Record.receivedSendLifeDatas![id] = FriendsLivesRoad.From("Friend" + i);
        }
    }

    // ---- the widget ----------------------------------------------------------------------------------

    [Fact]
    public void The_badge_follows_the_record_and_the_widget_is_there_only_while_linked()
    {
        // The unlinked road has its own scope so that it is disposed before the linked one is
        // built.
        using (var unlinked = new FriendsLivesRoad(linked: false))
            Assert.Null(unlinked.Road.TryFind<WidgetLivesLayoutElementViewController>());

        using var f = new FriendsLivesRoad();
        Assert.False(f.Widget.indicator!.ActiveSelf);

        // A request arrives where the back-end's events come in: the flag is read on the next frame.
        f.Record.receivedAskLifeDatas!["friend-a"] = FriendsLivesRoad.From("Ayu");
        f.Data.isReceivingNewRequest.Value = true;
        f.Road.Host.Step();
        Assert.True(f.Widget.indicator.ActiveSelf);

        f.Record.receivedAskLifeDatas.Clear();
        // No frame is stepped between this signal and the check, so the badge has to be worked out
        // again while the signal is being fired, not on a later frame.
        f.World.ProjectContext.Signals.Fire(new GlobalSignal.ClaimLifeSignal(1));
        Assert.False(f.Widget.indicator.ActiveSelf);
    }

    /// <summary>
    /// Both failing rows have a gift waiting and still expect the lost connection modal: a failed
    /// step outranks what the record already holds. Each fails at the first step of its path,
    /// FetchFriendData when nothing was fetched before and FetchNewRequests when it was.
    /// </summary>
    public static TheoryData<bool, bool, string, EnumState, string?> WidgetOutcomes() => new()
    {
        // fetched before, a gift waits, failing step: the steps run, the state, the modal
        { false, true, "", EnumState.Lives_Inbox, null },
        { true, true, "", EnumState.Lives_Inbox, null },
        { true, false, "", EnumState.Modal, FriendsLivesModals.EmptyInbox },
        { false, true, nameof(ISocialService.FetchFriendData), EnumState.Modal, FriendsLivesModals.NoConnection },
        { true, true, nameof(ISocialService.FetchNewRequests), EnumState.Modal, FriendsLivesModals.NoConnection },
    };

    [Theory]
    [MemberData(nameof(WidgetOutcomes))]
    public void The_widget_fetches_what_is_new_then_opens_the_inbox_or_says_why_not(bool fetched, bool gift, string failing, EnumState state, string? modal)
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12));
            f.Data.hasFetchedSocialData = fetched;
            // The scripted FetchNewRequests brings nothing in, so a gift that should be waiting
            // has to be in the record beforehand.
            if (gift) f.Record.receivedSendLifeDatas!["friend-a"] = FriendsLivesRoad.From("Ayu");
            if (failing.Length > 0) f.Social.Failing.Add(failing);
        });

        f.Tap(f.Widget.buttonWidgetLives);

        // A null modal means that no modal is active, so the inbox rows also prove that no message
        // covers the window.
        Assert.Equal((state, modal), (f.UIState, f.Modal));
        string[] all = [nameof(ISocialService.FetchFriendData), nameof(ISocialService.FetchPlayerSocialData), nameof(ISocialService.FetchFriendScores), nameof(ISocialService.FetchNewRequests)];
        // A step is recorded before it fails, so the failing one is still in the list. A first
        // visit that fails expects just FetchFriendData, the first of the four; a new row failing
        // at a later step would need a longer slice here.
        string[] expected = fetched ? [nameof(ISocialService.FetchNewRequests)] : failing.Length > 0 ? all[..1] : all;
        Assert.Equal(expected, f.Social.Calls);
    }

    // ---- the lives window's way in ------------------------------------------------------------------

    [Fact]
    public void Asking_and_sending_show_only_while_linked_and_a_link_made_while_the_window_is_open_shows_them()
    {
        using var f = new FriendsLivesRoad(linked: false);
        f.Tap(f.Road.Find<HeaderLifeWidgetView>().buttonLife);
        Assert.False(f.LivesWindow.askLifeButton!.GameObject.ActiveSelf);
        Assert.False(f.LivesWindow.sendLifeButton!.GameObject.ActiveSelf);

        // The login option changes while the lives window stays open. The buttons must appear
        // without the window being opened again, so the refresh has to come from the link attempt
        // below.
        f.Road.Options.Login.IsFacebookLoggedIn = true;
        // Without a back-end the link fails, and the front still tells who listens that it was tried.
        foreach (var line in new[] { "Login FB stream error", "No back-end address", "FB token is null" }) f.Road.Log.AllowError(line);
        var answered = false;
        // The result is ignored on purpose of the check: what matters is that the attempt has been
        // answered, whether or not it succeeded.
        OVAuth.Instance(f.World)!.LoginWithFacebook(_ => answered = true);
        f.Road.Until(() => answered);

        Assert.True(f.LivesWindow.askLifeButton.GameObject.ActiveSelf);
        Assert.True(f.LivesWindow.sendLifeButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A first visit runs the four fetches and then the day check. Once the data has been fetched,
    /// just the day check remains; unlike the widget, this path does not ask for new requests
    /// again. Comparing the whole list also catches a step that runs twice.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "FetchFriendData", "FetchPlayerSocialData", "FetchFriendScores", "FetchNewRequests", "RefreshSendEventListsIfDayChanged" })]
    [InlineData(true, new[] { "RefreshSendEventListsIfDayChanged" })]
    public void One_tap_on_ask_runs_the_social_steps_once_then_opens_the_ask_window(bool fetched, string[] steps)
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12));
            f.Data.hasFetchedSocialData = fetched;
            // With the data marked as fetched, FetchFriendData does not run, so the friend has to
            // be copied into the social data by hand.
            if (fetched) f.Data.friendInfos["friend-a"] = f.Social.Friends["friend-a"];
        });

        f.OpenAskSend(send: false);

        Assert.Equal(steps, f.Social.Calls);
        Assert.Equal(EnumState.Lives_AskSendLives, f.UIState);
        Assert.Equal(BookKeepingSocialData.AskLifeWindowState.ASK_LIFE, f.Data.currentAskLifeWindowState);
        Assert.True(f.AskSend.requestLivesTitleText!.GameObject.ActiveSelf);
        Assert.False(f.AskSend.sendLivesTitleText!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The day is set as turned so that the list check means something: had the step succeeded, it
    /// would have cleared the asked list. A failing step returns its error before doing its work,
    /// so friend-a stays in the list.
    /// </summary>
    [Fact]
    public void A_failed_server_time_call_reports_the_lost_connection_and_keeps_the_lists()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12));
            f.Record.askedLifeFriendList!.Add("friend-a");
            f.Social.DayChanged = true;
            f.Social.Failing.Add(nameof(ISocialService.RefreshSendEventListsIfDayChanged));
        });

        f.OpenAskSend(send: false);

        Assert.Equal((EnumState.Modal, FriendsLivesModals.NoConnection), (f.UIState, f.Modal));
        Assert.Equal(["friend-a"], f.Record.askedLifeFriendList);
    }

    // ---- the ask and send window -------------------------------------------------------------------

    [Fact]
    public void Friends_are_listed_best_level_first_and_one_asked_today_shows_again_once_the_day_turns()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12), ("friend-b", "Bima", 40), ("friend-c", "Citra", 7));
            // Bima, with level 40, would head the list. Marking her as asked today leaves Ayu at
            // 12 and Citra at 7.
            f.Record.askedLifeFriendList!.Add("friend-b");
        });

        f.OpenAskSend(send: false);
        Assert.Equal(["Ayu", "Citra"], f.ShownFriends());
        Assert.Equal(2, f.AskSend.numOfPlayersAvailableForSendEvent);
        Assert.Equal(f.T(FriendSelectLayoutElementViewController.LevelTerm).Replace("{[LEVEL_COUNT]}", "12", StringComparison.Ordinal), f.Row("Ayu").levelText!.Value);

        f.Tap(f.AskSend.closeButton);
        f.Tap(f.LivesWindow.askLifeButton);
        Assert.Equal(["Ayu", "Citra"], f.ShownFriends());

        // The scripted service clears the asked list at the next day check, which the following
        // tap on ask triggers. Bima then returns at the top, giving levels 40, 12 and 7.
        f.Social.DayChanged = true;
        f.Tap(f.AskSend.closeButton);
        f.Tap(f.LivesWindow.askLifeButton);
        Assert.Equal(["Bima", "Ayu", "Citra"], f.ShownFriends());
    }

    [Fact]
    public void Choosing_every_shown_friend_sets_select_all_and_asking_sends_to_the_chosen_then_closes()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12), ("friend-b", "Bima", 40), ("friend-c", "Citra", 7));
            f.Record.askedLifeFriendList!.Add("friend-c");
        });
        f.OpenAskSend(send: false);
        // The window is held in a variable because its selection is read again after it has
        // closed.
        var window = f.AskSend;
        Assert.False(window.askSendLifeButton!.Interactable);

        f.Tap(f.Row("Bima").selectButton);
        Assert.False(window.selectAllFriendsCheckIcon!.ActiveSelf);
        Assert.True(window.askSendLifeButton.Interactable);
        f.Tap(f.Row("Ayu").selectButton);
        // Two choices are enough although there are three friends: Citra was asked today, so her
        // row is not shown and does not count towards select all.
        Assert.True(window.selectAllFriendsCheckIcon.ActiveSelf);

        // Select all, twice: everything off, then every shown friend (never the one asked today) on.
        f.Tap(window.selectAllFriendsButton);
        Assert.Empty(window.selectedFriendIds);
        Assert.False(window.askSendLifeButton.Interactable);
        f.Tap(window.selectAllFriendsButton);
        // The ids follow the order of the rows, level 40 before level 12, not the order of the
        // earlier taps.
        Assert.Equal(["friend-b", "friend-a"], window.selectedFriendIds);
        Assert.True(f.Row("Ayu").isSelected && f.Row("Bima").isSelected && !f.Row("Citra").isSelected);

        f.Tap(window.askSendLifeButton);

        // The scripted service records the event type and the recipients in the call's name, so
        // this one string proves both what was sent and to whom.
        Assert.Equal("SendEvents life.ask friend-b,friend-a", f.Social.Calls[^1]);
        Assert.Equal(EnumState.Lives, f.UIState);
        Assert.Empty(window.selectedFriendIds);
        Assert.False(f.Row("Ayu").isSelected);
    }

    /// <summary>
    /// A choice is kept in two places, the window's selected ids and the mark on each row. Closing
    /// without sending must reset both, so the test checks the row, the button that depends on the
    /// selection and the ids after a new tap.
    /// </summary>
    [Fact]
    public void A_choice_left_when_the_window_closed_is_gone_at_the_next_opening()
    {
        using var f = new FriendsLivesRoad(f => f.AddFriends(("friend-a", "Ayu", 12), ("friend-b", "Bima", 40)));
        f.OpenAskSend(send: false);
        f.Tap(f.Row("Ayu").selectButton);
        f.Tap(f.AskSend.closeButton);

        f.Tap(f.LivesWindow.askLifeButton);

        // The mark goes with the selection, so the next tap chooses the friend rather than dropping her.
        Assert.False(f.Row("Ayu").isSelected);
        Assert.False(f.AskSend.askSendLifeButton!.Interactable);
        f.Tap(f.Row("Ayu").selectButton);
        Assert.Equal(["friend-a"], f.AskSend.selectedFriendIds);
        Assert.True(f.Row("Ayu").isSelected);
    }

    [Fact]
    public void A_failed_send_keeps_the_choice_and_reports_the_lost_connection()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12));
            // The service looks up failures by the full call text, including event type and
            // recipients. If the chosen friend or the send mode changes, this string must change
            // too, or the send will succeed.
            f.Social.Failing.Add("SendEvents life.send friend-a");
        });
        f.OpenAskSend(send: true);
        f.Tap(f.Row("Ayu").selectButton);

        f.Tap(f.AskSend.askSendLifeButton);

        Assert.Equal((EnumState.Modal, FriendsLivesModals.NoConnection), (f.UIState, f.Modal));
        // The scripted send fails before it touches the record, so the friend has not been marked
        // as sent to today.
        Assert.Empty(f.Record.sentLifeFriendList!);
    }

    [Theory]
    [InlineData(false, AskSendLivesViewController.AskNoFriendTerm)]
    [InlineData(true, AskSendLivesViewController.SendNoFriendTerm)]
    public void With_no_friends_the_window_says_so_and_offers_only_ok(bool send, string term)
    {
        using var f = new FriendsLivesRoad();
        f.OpenAskSend(send);
        var window = f.AskSend;

        // Asking and sending have separate texts for the empty list, so the mode decides which one
        // must be visible.
        var slot = send ? window.sendLivesSlotText! : window.requestLivesSlotText!;
        Assert.True(slot.GameObject.ActiveInHierarchy);
        Assert.Equal(f.T(term), slot.Value);
        Assert.True(window.okButton!.GameObject.ActiveInHierarchy);
        Assert.False(window.askSendLifeButton!.GameObject.ActiveSelf);
        Assert.False(window.selectAllFriendsButton!.GameObject.ActiveSelf);

        f.Tap(window.okButton);
        Assert.Equal(EnumState.Lives, f.UIState);
    }

    /// <summary>
    /// An empty list has two causes with different messages. Here a friend exists but has been
    /// asked today, so the window shows the finished text and not the one for having no friends.
    /// </summary>
    [Fact]
    public void With_every_friend_asked_today_the_window_says_the_asking_is_done()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12));
            f.Record.askedLifeFriendList!.Add("friend-a");
        });
        f.OpenAskSend(send: false);

        Assert.Equal(f.T(AskSendLivesViewController.AskFinishedTerm), f.AskSend.requestLivesSlotText!.Value);
        Assert.True(f.AskSend.okButton!.GameObject.ActiveInHierarchy);
    }

    // ---- the inbox -----------------------------------------------------------------------------------

    private static void OpenInbox(FriendsLivesRoad f)
    {
        // This tap runs the widget's fetch steps before the inbox opens. At least one gift or
        // request must be in the record and no step may fail; otherwise a modal appears and the
        // check below stops the test.
        f.Tap(f.Widget.buttonWidgetLives);
        Assert.Equal(EnumState.Lives_Inbox, f.UIState);
    }

    /// <summary>
    /// Each number is the count of photos in one visible entry: 12 gifts fill two entries of five
    /// and leave 2 for a third, while exactly 5 must not produce an empty second entry.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 5, 5, 2 })]
    [InlineData(5, new[] { 5 })]
    [InlineData(6, new[] { 5, 1 })]
    public void Gifts_come_in_entries_of_five(int gifts, int[] entries)
    {
        using var f = new FriendsLivesRoad(f => Gifts(f, gifts));
        OpenInbox(f);

        Assert.Equal(entries, f.ShownGiftEntries());
        // There are gifts but no requests, so the entry for requests stays hidden.
        Assert.False(f.Inbox.askLifeInboxLayoutElement!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, LivesInboxLayoutElementViewController.SendOneTerm)]
    [InlineData(2, LivesInboxLayoutElementViewController.SendManyTerm)]
    public void The_requests_message_names_the_first_sender(int requests, string term)
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12), ("friend-b", "Bima", 40));
            f.Record.receivedAskLifeDatas!["friend-a"] = FriendsLivesRoad.From("Ayu");
            if (requests > 1) f.Record.receivedAskLifeDatas["friend-b"] = FriendsLivesRoad.From("Bima");
        });
        OpenInbox(f);

        var entry = f.Inbox.askLifeInboxLayoutElement!;
        // With two requests the wording changes to the plural term, but Ayu is still the name put
        // in; Bima shows up just in the count.
        Assert.Equal(f.T(term).Replace("{[NAME]}", "Ayu", StringComparison.Ordinal), entry.messageText!.Value);
        Assert.Equal(requests.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.sendLifeCountText!.Value);
        // The entry has both a sending and a receiving part, and a request must show the first
        // without the second.
        Assert.True(entry.sendLivesParent!.ActiveSelf);
        Assert.False(entry.receiveLivesParent!.ActiveSelf);
    }

    [Fact]
    public void Answering_the_requests_sends_a_life_to_every_sender_and_closes()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            f.AddFriends(("friend-a", "Ayu", 12), ("friend-b", "Bima", 40));
            f.Record.receivedAskLifeDatas!["friend-a"] = FriendsLivesRoad.From("Ayu");
            f.Record.receivedAskLifeDatas["friend-b"] = FriendsLivesRoad.From("Bima");
        });
        OpenInbox(f);
        var entry = f.Inbox.askLifeInboxLayoutElement!;

        f.Tap(entry.sendLifeButton);

        // One call carries both senders. The scripted send then removes each recipient from the
        // received requests, which is what empties the record and lets the badge go out.
        Assert.Equal("SendEvents life.send friend-a,friend-b", f.Social.Calls[^1]);
        Assert.Equal(EnumState.MainMenu, f.UIState);
        Assert.False(entry.GameObject.ActiveSelf);
        Assert.Empty(f.Record.receivedAskLifeDatas!);
        Assert.False(f.Widget.indicator!.ActiveSelf);
    }

    /// <summary>
    /// Lives are full at 5, so a player with 3 is missing 2. Of the three gifts, friend-00 and
    /// friend-01 are taken and friend-02 stays for later.
    /// </summary>
    [Fact]
    public void Accepting_takes_only_the_missing_lives_and_credits_them_once_the_record_is_saved()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            Gifts(f, 3);
            f.Player.life.Value = 3;
        });
        var claimed = new List<GlobalSignal.ClaimLifeSignal>();
        f.World.ProjectContext.Signals.Subscribe<GlobalSignal.ClaimLifeSignal>(claimed.Add);
        OpenInbox(f);
        // Saves are held from here on, so the moment between the tap and the save's answer can be
        // examined.
        f.Social.HoldSaves = true;

        f.Tap(f.Inbox.receiveLifeInboxLayoutElements[0].receiveLifeButton);
        // While the save is pending, the two gifts have already left the record but the lives are
        // still 3. The record being saved thus no longer contains them, and no life is credited
        // before the save is confirmed.
        Assert.Equal(3, f.Player.life.Value);
        Assert.Equal(["friend-02"], f.Record.receivedSendLifeDatas!.Keys);
        f.Social.AnswerSave(success: true);
        f.Road.Settle();

        Assert.Equal(5, f.Player.life.Value);
        // One signal carries the whole amount, 2, and not one signal for each gift.
        Assert.Equal([new GlobalSignal.ClaimLifeSignal(2)], claimed);
        Assert.Equal(EnumState.MainMenu_Reward, f.UIState);
        Assert.Equal(f.T(Orvani.Lunaveils.Foundation.ZORConstants.RewardTitle.Reward), f.RewardWindow.title!.Value);
        Assert.Equal(["2"], global::Lunaveils.Game.Tests.LiveOps.Windows.EstateLivesRoad.Amounts(f.RewardWindow.elementContainer));
        Assert.Equal(["friend-02"], f.Record.receivedSendLifeDatas.Keys);
        // The badge stays on because friend-02's gift is still waiting.
        Assert.True(f.Widget.indicator!.ActiveSelf);
    }

    [Fact]
    public void A_refused_save_puts_the_gifts_back_and_adds_no_life()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            Gifts(f, 3);
            // With 1 life, 4 are missing, so all three gifts are taken out before the save and all
            // three have to come back when it is refused.
            f.Player.life.Value = 1;
        });
        OpenInbox(f);
        f.Social.HoldSaves = true;

        f.Tap(f.Inbox.receiveLifeInboxLayoutElements[0].receiveLifeButton);
        f.Social.AnswerSave(success: false);
        f.Road.Settle();

        Assert.Equal(1, f.Player.life.Value);
        // The keys are sorted before they are compared, so the order in which the gifts are put
        // back does not matter.
        Assert.Equal(["friend-00", "friend-01", "friend-02"], f.Record.receivedSendLifeDatas!.Keys.Order(StringComparer.Ordinal));
        Assert.Equal((EnumState.Modal, FriendsLivesModals.NoConnection), (f.UIState, f.Modal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_full_or_unlimited_lives_accepting_takes_nothing(bool unlimited)
    {
        using var f = new FriendsLivesRoad(f =>
        {
            Gifts(f, 2);
            // The unlimited case has just 2 lives, so room for more is not enough: the 3600 left
            // on the unlimited time must refuse the gift by itself. The other case is refused
            // because 5 lives are full.
            f.Player.life.Value = unlimited ? 2 : 5;
            if (unlimited) f.Player.unlimitedLifeRemainingTime.Value = 3600;
        });
        OpenInbox(f);

        f.Tap(f.Inbox.receiveLifeInboxLayoutElements[0].receiveLifeButton);

        Assert.Equal((EnumState.Modal, FriendsLivesModals.LivesFull), (f.UIState, f.Modal));
        Assert.Equal(2, f.Record.receivedSendLifeDatas!.Count);
        // The refusal comes before any change, so no save is even attempted.
        Assert.DoesNotContain(nameof(ISocialService.SavePlayerSocialData), f.Social.Calls);
    }

    [Fact]
    public void A_gift_entry_left_from_a_longer_list_is_hidden_so_no_gift_is_taken_twice()
    {
        using var f = new FriendsLivesRoad(f =>
        {
            Gifts(f, 6);
            f.Player.life.Value = 3;
        });
        OpenInbox(f);
        Assert.Equal([5, 1], f.ShownGiftEntries());
        f.Tap(f.Inbox.receiveLifeInboxLayoutElements[0].receiveLifeButton);
        // The reward window has to be dismissed first, since the widget is tapped again from the
        // estate's menu.
        f.Tap(f.RewardWindow.buttonTapToContinue);
        // The first accept filled the lives from 3 to 5. Without going back to 3, the second
        // accept would be refused as full.
        f.Player.life.Value = 3;

        OpenInbox(f);

        // Four gifts are left, all in the first entry; the second entry's gift is among them.
        Assert.Equal([4], f.ShownGiftEntries());
        f.Tap(f.Inbox.receiveLifeInboxLayoutElements[0].receiveLifeButton);
        Assert.Equal(5, f.Player.life.Value);
        // Two gifts are taken each time: 6 become 4, then 2. A gift taken twice would break this
        // count or the lives above.
        Assert.Equal(2, f.Record.receivedSendLifeDatas!.Count);
    }

    [Fact]
    public void A_picture_that_fails_to_load_shows_the_stand_in_and_the_pictures_after_it_still_load()
    {
        // The same picture bytes serve each friend whose picture is meant to load.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
        using var f = new FriendsLivesRoad(f =>
        {
            Gifts(f, 3);
            var images = f.Resolve<Orvani.Lunaveils.Foundation.ImageDownloader>();
            Directory.CreateDirectory(images.CacheFolder);
            for (var i = 0; i < 3; i++)
            {
                var url = "https://pictures.example/friend-" + i + ".png";
                // These ids must match those made by Gifts, which pads to two digits; the single
                // zero here works for indexes below 10.
                f.Social.Friends["friend-0" + i].avatarUrl = url;
                // Friends 0 and 2 find their pictures in the cache, written before the estate
                // opens. Friend 1 has no cached file, which makes the middle picture the one that
                // fails.
                if (i != 1) File.WriteAllBytes(images.CachePath(url), png);
            }
        });
        // The expected error is announced before the inbox opens, because opening it starts the
        // loading.
        f.Road.Log.ExpectError(LivesInboxLayoutElementViewController.FailedImageError + "friend-01");
        OpenInbox(f);
        // The double negation reads as "until some line starts with the failure text", so the road
        // runs on until the middle picture has failed.
        f.Road.Until(() => !f.Road.Log.Lines.All(l => !l.Message.StartsWith(LivesInboxLayoutElementViewController.FailedImageError, StringComparison.Ordinal)));
        var photos = f.Inbox.receiveLifeInboxLayoutElements[0].playerPhotos;
        // The third picture comes after the failed one, so waiting for it shows that a failure
        // does not stop the rest.
        f.Road.Until(() => photos[2].ShowsPicture);

        Assert.Equal([true, false, true], photos.Select(p => p.ShowsPicture));
        Assert.True(photos[1].placeholderImage!.ActiveSelf);
    }
}
