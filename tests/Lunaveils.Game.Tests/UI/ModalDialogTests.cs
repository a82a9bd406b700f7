/*
 * Drives modal dialogs through the whole UI: a request carrying a modal id changes the UI state,
 * and the controller on the modal window then holds the dialog that was made. Tests answer that
 * dialog by a click, the back key or passing time, and check the dialog and the state stack
 * separately, since one can go while the other stays. The second class covers the text lookup that
 * the dialogs are given through the fixture's bindings.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumButtonBehavior;
using S = Orvani.Lunaveils.UI.EnumState;

namespace Orvani.Lunaveils.Tests.UI;

public class ModalDialogTests
{
    /// <summary>
    /// Passing false binds a wrapper that has no table, which lets a test see the raw terms a
    /// dialog asks for.
    /// </summary>
    private static UIFixture Fixture(bool withTexts = true)
        => UIStates.Fixture(modal: UIModals.Settings(), bindMore: b =>
        {
            b.BindInstance(withTexts ? new LocalizationWrapper(UITerms.English) : new LocalizationWrapper());
        });

    private static ModalWindowGroupViewController Group(UIFixture ui)
        => ui.Window(EnumWindowName.Modal).GameObject.GetComponent<ModalWindowGroupViewController>()!;

    /// <summary>
    /// Settles before reading CurrentDialog, so the request has been fully handled by then. A
    /// refused request leaves CurrentDialog null, which is why the refusal test sends its request
    /// directly instead of coming through here.
    /// </summary>
    private static ModalViewController Open(UIFixture ui, string id, Action? yes = null, Action? no = null, Action? close = null)
    {
        ui.Event.TriggerChangeActiveState(GoToState, S.Modal, new ModalStruct(id, yes, no, close));
        ui.Settle();
        return Group(ui).CurrentDialog!;
    }

    /// <summary>
    /// Depends on the main menu being the active state, where the back key raises the quit
    /// question; no modal id is passed from here.
    /// </summary>
    private static ModalViewController AskToQuit(UIFixture ui)
    {
        ui.Host.PressBack();
        ui.Settle();
        return Group(ui).CurrentDialog!;
    }

    [Fact]
    public void The_back_key_on_the_main_menu_asks_to_quit_with_localised_texts()
    {
        using var ui = Fixture();
        var dialog = AskToQuit(ui);

        Assert.Equal(S.Modal, ui.Model.activeState.Name);
        Assert.Equal(UIEventHandler.QuitModalId, dialog.modalId);
        Assert.Equal(EnumModalType.DialogChoice, dialog.modalType);
        Assert.Equal("Leaving already?", dialog.title!.Value);
        Assert.Equal("The estate will miss you! Stay a little longer?", dialog.message!.Value);
        Assert.Equal("Stay", dialog.yesButtonText!.Value);
        Assert.Equal("Quit", dialog.noButtonText!.Value);
        Assert.True(ui.Window(EnumWindowName.Modal).IsCanvasEnabled);
    }

    /// <summary>
    /// The stack is main menu plus modal when the button is clicked, so one pop leaves the main
    /// menu alone. A second pop would ask for None and log the error that the last check rules out.
    /// Quitting comes on top of the pop and belongs to the "no" answer, whose caption is "Quit".
    /// </summary>
    [Theory]
    [InlineData("yes", false)]
    [InlineData("no", true)]
    [InlineData("close", false)]
    [InlineData("blocker", false)]
    public void Each_answer_to_the_quit_question_pops_once_and_no_also_quits(string answer, bool quits)
    {
        using var ui = Fixture();
        var dialog = AskToQuit(ui);
        var button = answer switch
        {
            "yes" => dialog.yesButton!,
            "no" => dialog.noButton!,
            "close" => dialog.closeButton!,
            _ => dialog.blocker!,
        };

        button.Click();
        // One step is enough here, because the checks read the dialog, the model and the quit
        // flag, none of which waits for the modal window to finish leaving.
        ui.Host.Step();

        Assert.True(dialog.IsDestroyed);
        Assert.Equal([S.MainMenu], UIFixture.Names(ui.Model.stateStack));
        Assert.Equal(S.MainMenu, ui.Model.activeState.Name);
        Assert.Equal(quits, ui.World.IsQuitting);
        Assert.False(ui.LogHas(LogLevel.Error, "EnumState \"None\""));
    }

    [Fact]
    public void The_back_key_on_a_dialog_whose_close_action_pops_pops_only_once()
    {
        using var ui = Fixture();
        // Settings is put under the dialog to make a double pop visible. From main menu, settings
        // and modal, one pop leaves two states, while a second would take settings away as well.
        ui.Event.TriggerChangeActiveState(GoToState, S.Settings);
        ui.Settle();
        var popped = 0;
        // The close action pops by itself, so the back key must leave the pop to it and not add
        // its own.
        var dialog = Open(ui, "choice-general", close: () =>
        {
            popped++;
            ui.Event.TriggerChangeActiveState(PopState, S.None);
        });

        ui.Host.PressBack();
        ui.Settle();

        Assert.Equal(1, popped);
        Assert.True(dialog.IsDestroyed);
        Assert.Equal([S.MainMenu, S.Settings], UIFixture.Names(ui.Model.stateStack)); // the screen under the dialog stays
        Assert.Equal(S.Settings, ui.Model.activeState.Name);
    }

    [Fact]
    public void A_notification_closes_itself_after_its_lifetime_in_game_time()
    {
        using var ui = Fixture();
        // Read before opening, because settling the open transition already uses up part of the
        // notification's lifetime.
        var opened = ui.World.Time.Time;
        var dialog = Open(ui, "notif-empty-inbox");
        Assert.Equal("Your inbox is empty. Check back soon!", dialog.message!.Value);

        ui.World.Time.TimeScale = 0; // paused game time holds it
        ui.Host.Advance(5);
        Assert.False(dialog.IsDestroyed);
        ui.World.Time.TimeScale = 1;

        // Stops 0.05 s short of the end by subtracting the game time already spent. If opening
        // took 0.5 s, this advances the lifetime minus 0.55 s, and the 0.1 s below then lands 0.05
        // s past the end. The five paused seconds add nothing to the game time, so they need no
        // correction.
        ui.Host.Advance(UIModalData.NotificationLifetime - (ui.World.Time.Time - opened) - 0.05);
        Assert.False(dialog.IsDestroyed);
        Assert.Equal(S.Modal, ui.Model.activeState.Name);

        ui.Host.Advance(0.1);
        Assert.True(dialog.IsDestroyed);
        Assert.Equal(S.MainMenu, ui.Model.activeState.Name);
        // The dialog and the state are gone at once, but the window's canvas stays enabled until
        // its exit has played.
        ui.Settle();
        Assert.False(ui.Window(EnumWindowName.Modal).IsCanvasEnabled);
    }

    /// <summary>A notification whose view data names a character shows its portrait with the expression; one without keeps its badge.</summary>
    [Theory]
    [InlineData("notif-no-connection", Orvani.Lunaveils.Contracts.ActorExpression.Shocked)]
    [InlineData("notif-ads-life-full", Orvani.Lunaveils.Contracts.ActorExpression.Happy)]
    [InlineData("test-lasting", Orvani.Lunaveils.Contracts.ActorExpression.None)]
    public void A_notification_shows_its_characters_portrait_with_the_expression(string id, Orvani.Lunaveils.Contracts.ActorExpression expression)
    {
        using var ui = Fixture();
        var dialog = Open(ui, id);
        var portrait = dialog.skeletonGraphic!;

        // An expression of None stands for an id that expects no portrait. Portrait and
        // placeholder must be opposites, and the checks on actor, expression and animation make
        // sense for a shown portrait alone.
        var shown = expression != Orvani.Lunaveils.Contracts.ActorExpression.None;
        Assert.Equal(shown, portrait.GameObject.ActiveInHierarchy);
        Assert.Equal(!shown, dialog.portraitPlaceholder!.ActiveInHierarchy);
        if (!shown) return;
        Assert.Equal(UIModalData.NotificationActor, portrait.actorName);
        Assert.Equal(expression, portrait.expression);
        Assert.Equal(ModalPortrait.PortraitAnimation(expression), portrait.startingAnimation);
    }

    [Fact]
    public void A_lasting_notification_waits_for_a_click_and_the_back_key_pops_it_once()
    {
        using var ui = Fixture();
        var clicked = Open(ui, "test-lasting");
        ui.Host.Advance(10);
        Assert.False(clicked.IsDestroyed);
        clicked.blocker!.Click();
        ui.Host.Step();
        Assert.True(clicked.IsDestroyed);
        Assert.Equal(S.MainMenu, ui.Model.activeState.Name);
        // Lets the first dialog's exit finish, so that the second request starts from a settled
        // main menu.
        ui.Settle();

        var backed = Open(ui, "test-lasting");
        ui.Host.PressBack();
        ui.Settle();
        Assert.True(backed.IsDestroyed);
        Assert.Equal([S.MainMenu], UIFixture.Names(ui.Model.stateStack));
        Assert.False(ui.LogHas(LogLevel.Error, "EnumState \"None\""));
    }

    /// <summary>
    /// Clicking "no" without an action destroys the dialog but does not pop the state, so Modal
    /// stays active with nothing in it. A caller that wants to leave the state must pop it in the
    /// action it passes, as the "yes" action here would.
    /// </summary>
    [Fact]
    public void A_no_button_without_an_action_only_removes_the_dialog()
    {
        using var ui = Fixture();
        var dialog = Open(ui, "choice-general", yes: () => ui.Event.TriggerChangeActiveState(PopState, S.None));

        dialog.noButton!.Click();
        ui.Host.Step();

        Assert.True(dialog.IsDestroyed);
        Assert.Equal(S.Modal, ui.Model.activeState.Name);
    }

    [Fact]
    public void A_confirmation_shows_a_title_and_one_answer()
    {
        using var ui = Fixture();
        var confirmed = 0;
        var dialog = Open(ui, "cloud-save-service-error", yes: () => confirmed++);

        Assert.Equal(EnumModalType.DialogConfirmation, dialog.modalType);
        Assert.Equal("Oops!", dialog.title!.Value);
        Assert.Equal("OK", dialog.yesButtonText!.Value);
        // A confirmation has no second button at all: the field is null, not a hidden button, so
        // code handling dialogs must allow for that.
        Assert.Null(dialog.noButton);
        dialog.yesButton!.Click();
        Assert.Equal(1, confirmed);
    }

    /// <summary>
    /// Covers an id without view data and an id whose data leads to no template. Both are refused
    /// before the state changes, so no change is reported and no dialog is left behind.
    /// </summary>
    [Theory]
    [InlineData("no-such-modal", "has no view data")]
    [InlineData("test-no-template", "which has no dialog template")]
    public void A_request_that_can_show_no_dialog_is_refused_and_the_ui_stays_where_it_is(string id, string reason)
    {
        using var ui = Fixture();
        ui.Event.TriggerChangeActiveState(GoToState, S.Modal, new ModalStruct(id, null, null, null));
        ui.Settle();

        ui.Log.ExpectError($"modal id \"{id}\" ");
        ui.Log.ExpectError(reason);
        Assert.Equal(S.MainMenu, ui.Model.activeState.Name);
        Assert.Empty(ui.Changes);
        Assert.Null(Group(ui).CurrentDialog);
    }

    /// <summary>
    /// The second request arrives while Modal is already on top, so it adds a dialog under the same
    /// parent but no second stack entry. The depth of the stack therefore does not tell how many
    /// dialogs are open.
    /// </summary>
    [Fact]
    public void Two_requests_in_a_row_stack_two_dialogs()
    {
        using var ui = Fixture();
        var first = Open(ui, "test-lasting");
        var second = Open(ui, "notif-no-connection");

        Assert.NotSame(first, second);
        Assert.Equal(2, Group(ui).modalParent!.Children.Count);
        Assert.Equal([S.MainMenu, S.Modal], UIFixture.Names(ui.Model.stateStack));
    }

    [Fact]
    public void Without_a_language_table_a_dialog_shows_its_terms()
    {
        using var ui = Fixture(withTexts: false);
        var dialog = AskToQuit(ui);
        Assert.Equal("UI-new/modal/choice-mainmenu-quit", dialog.message!.Value);
        Assert.Equal(UITerms.ModalTitleQuit, dialog.title!.Value);
    }
}

/// <summary>
/// Checks the term lookup on its own: a term missing from the table comes back unchanged, and terms
/// in braces are resolved when parsing is asked for.
/// </summary>
public class LocalizationWrapperTests
{
    [Fact]
    public void Terms_read_as_themselves_until_a_table_has_them()
    {
        var texts = new LocalizationWrapper();
        Assert.Equal("UI-new/x", texts.GetTranslation("UI-new/x"));
        // The table arrives after the first lookup, so the wrapper must not hold on to the earlier
        // fallback for the same term.
        texts.SetTable(new Dictionary<string, string> { ["UI-new/x"] = "Hello" });
        Assert.Equal("Hello", texts.GetTranslation("UI-new/x"));
        Assert.Equal("UI-new/missing", texts.GetTranslation("UI-new/missing", parse: true));
    }

    [Fact]
    public void Parsing_resolves_embedded_terms_and_stops_at_a_loop()
    {
        var texts = new LocalizationWrapper(new Dictionary<string, string>
        {
            ["a"] = "Get {coins} now",
            ["coins"] = "5 coins",
            ["loop"] = "again {loop}",
        });
        // Without parsing, the braces are returned as stored. With it, "{coins}" is looked up as a
        // term, which turns "Get {coins} now" into "Get 5 coins now".
        Assert.Equal("Get {coins} now", texts.GetTranslation("a"));
        Assert.Equal("Get 5 coins now", texts.GetTranslation("a", parse: true));
        // The term contains itself, so unlimited parsing would never end. The check asks for at
        // least one nested expansion and leaves the depth at which it stops open.
        Assert.StartsWith("again again", texts.GetTranslation("loop", parse: true));
    }
}
