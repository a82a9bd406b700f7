/*
 * Tests UpdateRequiredWindowLogic without any real interface. A fake view raises the button events
 * and records what it is told, while three callbacks write "menu", "pop" or "store" into a list.
 * The order of that list is what most tests compare. The logic reacts to buttons only between
 * Listen and StopListening, and the helper's constructor calls Listen.
 */
using Orvani.Lunaveils.App;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class UpdateRequiredWindowTests
{
    private sealed class FakeView : IUpdateRequiredView
    {
        public event Action? OnOkButtonClicked;
        public event Action? OnCancelButtonClicked;
        /// <summary>
        /// Stays null until SetCancelButton is called, so a logic that never sets the button fails
        /// both rows of the opening test.
        /// </summary>
        public bool? CancelVisible;
        public bool Shown;

        public void Show() => Shown = true;
        public void Hide() => Shown = false;
        public void SetCancelButton(bool visible) => CancelVisible = visible;
        public void PressOk() => OnOkButtonClicked?.Invoke();
        public void PressCancel() => OnCancelButtonClicked?.Invoke();
    }

    private sealed class Window
    {
        public readonly FakeView View = new();
        public bool Mandatory;
        public bool LoadedProperly = true;
        public readonly List<string> Did = new();
        public readonly UpdateRequiredWindowLogic Logic;

        public Window()
        {
            // The lambdas read the fields when called. That matters because an object initialiser
            // such as { Mandatory = true } assigns them after this constructor has finished.
            Logic = new UpdateRequiredWindowLogic(View, () => Mandatory, () => LoadedProperly,
                () => Did.Add("menu"), () => Did.Add("pop"), () => Did.Add("store"));
            Logic.Listen();
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Opening_shows_the_cancel_button_only_for_an_optional_update(bool mandatory, bool cancelShown)
    {
        var w = new Window { Mandatory = mandatory };

        w.Logic.OnOpen();

        Assert.Equal(cancelShown, w.View.CancelVisible);
    }

    [Fact]
    public void OK_opens_the_store_page_and_the_window_stays()
    {
        var w = new Window { Mandatory = true };
        w.Logic.OpenWindow();

        w.View.PressOk();
        w.View.PressOk();

        Assert.Equal(["store", "store"], w.Did);
        Assert.True(w.View.Shown);
    }

    [Fact]
    public void Cancel_returns_to_the_previous_state_and_once_hidden_the_menu_enters()
    {
        var w = new Window();

        w.View.PressCancel();
        // The fake view never closes the window by itself, and "pop" is merely recorded, so the
        // test calls OnClose to play the hidden step.
        w.Logic.OnClose();

        Assert.Equal(["pop", "menu"], w.Did);
    }

    [Fact]
    public void Once_hidden_the_menu_does_not_enter_when_the_player_data_did_not_load()
    {
        var w = new Window { LoadedProperly = false };

        w.View.PressCancel();
        w.Logic.OnClose();

        Assert.Equal(["pop"], w.Did);
    }

    [Fact]
    public void A_mandatory_update_cannot_be_cancelled_even_by_a_view_that_shows_cancel()
    {
        var w = new Window { Mandatory = true };

        // The fake raises the event whatever CancelVisible says, so the refusal must come from the
        // logic, not from a hidden button.
        w.View.PressCancel();

        Assert.Empty(w.Did);
    }

    [Fact]
    public void The_window_stops_hearing_its_buttons_when_it_stops_listening()
    {
        var w = new Window();
        w.Logic.StopListening();

        w.View.PressOk();
        w.View.PressCancel();

        Assert.Empty(w.Did);
    }
}
