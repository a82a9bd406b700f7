/*
 * Drives a DebugPanel on a headless host with simulated taps and keys, and checks both the panel's
 * state and the values behind it. Panel ties one host, one Options object and one view together;
 * its input helpers send the input and then step a frame, so an assertion can follow directly. The
 * table that Options builds reads and writes its fields through delegates, so an edit in the panel
 * shows up in Options. The last test works without a panel and checks the range rules on a single
 * number option.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Input;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.DevTools;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The debug panel over a small options table, through the pointer and the keys of the headless host.</summary>
public sealed class DebugPanelTests
{
    /// <summary>
    /// Declaration order matters: the steppers walk Calm, Merry, Sleepy in this order and wrap at
    /// the ends, and the popup lists them the same way.
    /// </summary>
    private enum Mood
    {
        Calm,
        Merry,
        Sleepy,
    }

    /// <summary>A small options object: one entry of every kind, in two categories.</summary>
    private sealed class Options
    {
        public int Volume = 50;
        public string? Name;
        public Mood Mood;
        public bool Loud;
        public int Rung;

        /// <summary>
        /// Declaration order differs from display order: Ring is declared last but comes first in
        /// Sound through its order of -1, and Mood (1) goes above Name (2). Loud passes a null
        /// label, so its row is labelled with its name.
        /// </summary>
        public DebugOptionTable Table()
        {
            var t = new DebugOptionTable();
            t.Int("Sound", nameof(Volume), "Volume", () => Volume, v => Volume = v, min: 0, max: 100, step: 10);
            t.Bool("Sound", nameof(Loud), null, () => Loud, v => Loud = v);
            t.Text("player", nameof(Name), "Player Name", () => Name, v => Name = v, order: 2);
            t.Choice("player", nameof(Mood), "Mood", () => Mood, v => Mood = v, order: 1);
            t.Action("Sound", "Ring", "Ring the Bell", () => Rung++, order: -1);
            return t;
        }
    }

    private sealed class Panel : IDisposable
    {
        /// <summary>
        /// The property initialisers have already made Host and Options when this body runs, so
        /// Init gets a live world. The step gives the new panel a frame before a test reads its
        /// rectangles.
        /// </summary>
        public Panel()
        {
            View = DebugPanel.Init(World, Options.Table());
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();
        public World World => Host.World;
        public Options Options { get; } = new();
        public DebugPanel View { get; }

        /// <summary>
        /// Aims at the centre of the target's rectangle as it stands now, so the target needs a
        /// RectTransform and must be on show: a row in a closed section can be tapped only after
        /// its header has been.
        /// </summary>
        public void Tap(GameObject target)
        {
            Host.Tap(target.GetComponent<RectTransform>()!.ScreenRect.Center);
            Host.Step();
        }

        public void Tap(Component target) => Tap(target.GameObject);

        public void Key(Keys key)
        {
            Host.PressKey(key);
            Host.Step();
        }

        public void Type(string text)
        {
            Host.Type(text);
            Host.Step();
        }

        public void Enter()
        {
            Host.PressEnter();
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Smaller values lie higher on the screen, so "a is listed before b" is written TopOf(a) &lt;
    /// TopOf(b).
    /// </summary>
    private static float TopOf(GameObject go) => go.GetComponent<RectTransform>()!.ScreenRect.Y;

    [Fact]
    public void The_pointer_opens_the_panel_edits_every_kind_of_value_presses_an_action_and_closes_it()
    {
        using var p = new Panel();
        Assert.False(p.View.IsOpen);

        p.Tap(p.View.OpenButton);
        Assert.True(p.View.IsOpen);
        // Categories by name whatever their case; both closed.
        Assert.True(TopOf(p.View.HeaderOf("player")!) < TopOf(p.View.HeaderOf("Sound")!));
        Assert.False(p.View.RowOf("Volume")!.GameObject.ActiveInHierarchy);

        p.Tap(p.View.HeaderOf("Sound")!);
        Assert.True(p.View.IsExpanded("Sound"));
        var volume = p.View.RowOf("Volume")!;
        var ring = p.View.RowOf("Ring")!;
        var loud = p.View.RowOf("Loud")!;
        // By order, then as declared: the action (order -1) before the two values (no order).
        Assert.True(TopOf(ring.GameObject) < TopOf(volume.GameObject) && TopOf(volume.GameObject) < TopOf(loud.GameObject));

        // From 50 in steps of 10, five taps reach the maximum of 100 and the sixth must change
        // nothing.
        for (var i = 0; i < 6; i++) p.Tap(volume.More!);
        Assert.Equal(100, p.Options.Volume);
        Assert.Equal("100", volume.Field!.Text);
        p.Tap(volume.Less!);
        Assert.Equal(90, p.Options.Volume);

        // Typing 250 next to whatever digits the backspaces leave makes a number above 100. Enter
        // must clamp it, and the field must then show the stored 100 instead of the typed digits.
        p.Tap(volume.Field);
        p.Host.PressBackspace();
        p.Host.Step();
        p.Host.PressBackspace();
        p.Type("250");
        p.Enter();
        Assert.Equal(100, p.Options.Volume);
        Assert.Equal("100", volume.Field.Text);
        // A letter gives no whole number to store, so the value stays and the field shows it
        // again.
        p.Tap(volume.Field);
        p.Type("x");
        p.Enter();
        Assert.Equal(100, p.Options.Volume);
        Assert.Equal("100", volume.Field.Text);

        Assert.Equal("Loud", loud.Option.Label);
        p.Tap(loud.Switch!);
        Assert.True(p.Options.Loud);

        p.Tap(ring.ActionButton!);
        Assert.Equal(1, p.Options.Rung);

        p.Tap(p.View.HeaderOf("player")!);
        var name = p.View.RowOf("Name")!;
        p.Tap(name.Field!);
        p.Type("Lumi");
        p.Enter();
        Assert.Equal("Lumi", p.Options.Name);

        var mood = p.View.RowOf("Mood")!;
        p.Tap(mood.More!);
        Assert.Equal(Mood.Merry, p.Options.Mood);
        // From Merry, one step back gives Calm and the second wraps round to Sleepy.
        p.Tap(mood.Less!);
        p.Tap(mood.Less!);
        Assert.Equal(Mood.Sleepy, p.Options.Mood);
        p.Tap(mood.ChoiceButton!);
        var popup = p.View.Popup!;
        Assert.Equal(["Calm", "Merry", "Sleepy"], popup.Buttons.Select(b => b.Label));
        p.Tap(popup.Buttons[1]);
        Assert.Equal(Mood.Merry, p.Options.Mood);
        Assert.Null(p.View.Popup);
        Assert.Equal("Merry", mood.ChoiceButton!.Label);

        p.Tap(p.View.CloseButton);
        Assert.False(p.View.IsOpen);
    }

    [Fact]
    public void The_keys_open_the_panel_move_the_mark_step_choose_type_and_press()
    {
        using var p = new Panel();
        p.Key(Keys.F1);
        Assert.True(p.View.IsOpen);

        // With nothing marked yet, the first Down lands on the first header; "player" sorts before
        // "Sound".
        p.Key(Keys.Down);
        Assert.Equal("player", p.View.SelectedName);
        p.Enter();
        Assert.True(p.View.IsExpanded("player"));
        p.Key(Keys.Down);
        Assert.Equal("Mood", p.View.SelectedName);
        p.Key(Keys.Right);
        Assert.Equal(Mood.Merry, p.Options.Mood);
        // The popup opens with its mark on the current value, Merry, so one Down and Enter pick
        // Sleepy.
        p.Enter();
        Assert.NotNull(p.View.Popup);
        p.Key(Keys.Down);
        p.Enter();
        Assert.Null(p.View.Popup);
        Assert.Equal(Mood.Sleepy, p.Options.Mood);

        p.Key(Keys.Down);
        Assert.Equal("Name", p.View.SelectedName);
        p.Enter();
        p.Type("Ada");
        // Enter ends the edit, and only that: the mark stays and the field is not opened again.
        p.Enter();
        Assert.Equal("Ada", p.Options.Name);
        Assert.Null(UIContext.For(p.World).Events.Focused);
        p.Host.Step();
        Assert.Null(UIContext.For(p.World).Events.Focused);

        p.Key(Keys.Down);
        Assert.Equal("Sound", p.View.SelectedName);
        p.Key(Keys.Right);
        Assert.True(p.View.IsExpanded("Sound"));
        // The rows of Sound follow as Ring, Volume, Loud: Enter presses the action, Right steps
        // Volume from 50 to 60 and then switches Loud on. One more Down runs off the end and wraps
        // to the first header.
        p.Key(Keys.Down);
        p.Enter();
        Assert.Equal(1, p.Options.Rung);
        p.Key(Keys.Down);
        p.Key(Keys.Right);
        Assert.Equal(60, p.Options.Volume);
        p.Key(Keys.Down);
        p.Key(Keys.Right);
        Assert.True(p.Options.Loud);
        p.Key(Keys.Down);
        Assert.Equal("player", p.View.SelectedName);

        // Closing the section that holds the mark puts the mark on its header, and only there.
        p.Key(Keys.Up);
        p.Key(Keys.Up);
        Assert.Equal("Volume", p.View.SelectedName);
        p.Tap(p.View.HeaderOf("Sound")!);
        Assert.False(p.View.IsExpanded("Sound"));
        Assert.Equal("Sound", p.View.SelectedName);
        p.Key(Keys.Right);
        // The section is open again here, so a mark left behind on the Volume row would be active
        // and appear in this list beside the header's.
        Assert.Equal(["Sound"], p.View.GameObject.GetComponentsInChildren<Image>()
            .Where(i => i.GameObject.Name == "Mark" && i.GameObject.ActiveInHierarchy).Select(i => i.GameObject.Parent!.Name.Replace("Section ", "")));
        p.Key(Keys.Left);
        Assert.False(p.View.IsExpanded("Sound"));

        p.Key(Keys.F1);
        Assert.False(p.View.IsOpen);
    }

    [Fact]
    public void The_panel_is_kept_across_scene_changes_and_takes_the_pointer_over_every_other_canvas()
    {
        using var p = new Panel();
        var pressed = 0;
        // Each load runs this delegate again and builds a new full-screen button, but all of them
        // add to the same counter, so presses add up across the reload.
        p.World.Scenes.Register(new DelegateSceneDefinition("Game", ctx =>
        {
            var canvas = ctx.CreateObject("Game Canvas").AddComponent<Canvas>();
            canvas.SortOrder = 5000;
            var button = canvas.GameObject.UIChild("Everywhere").Stretch().GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => pressed++);
        }));
        p.World.Scenes.LoadScene("Game");
        p.Host.Step();
        // A second Init for the same world hands back the existing panel, even when it is given a
        // different table.
        Assert.Same(p.View, DebugPanel.Init(p.World, new DebugOptionTable()));

        // Closed, only the tab is the panel's; the game takes every other tap.
        p.Host.Tap(new Vector2(540, 300));
        Assert.Equal(1, pressed);
        p.Tap(p.View.OpenButton);
        Assert.True(p.View.IsOpen);
        // The button lies under this point too, so an unchanged count shows that the open panel
        // took the tap in spite of the canvas's sort order of 5000.
        p.Host.Tap(new Vector2(540, 30));
        Assert.Equal(1, pressed);

        p.World.Scenes.LoadScene("Game");
        p.Host.Step();
        Assert.Same(p.View, DebugPanel.Instance(p.World));
        Assert.True(p.View.IsOpen);
        p.Tap(p.View.CloseButton);
        p.Host.Tap(new Vector2(540, 300));
        Assert.Equal(2, pressed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_allocate_nothing_with_the_panel_closed_or_left_open(bool open)
    {
        using var p = new Panel();
        if (open)
        {
            p.Key(Keys.F1);
            p.Tap(p.View.HeaderOf("Sound")!);
            p.Tap(p.View.HeaderOf("player")!);
        }
        // Moving the pointer over the tab (and the list, when open) makes the pointer's hit test run too.
        p.Host.PointerMove(new Vector2(20, 450));
        // Warm-up: one-time allocations of the first frames, such as lazily filled caches, have to
        // happen before the counter is read, or they would count as a cost per frame.
        p.Host.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            // The position shifts every frame within a 7 by 5 patch, so the pointer is never at
            // rest while allocations are counted.
            p.Host.PointerMove(new Vector2(20 + i % 7, 450 + i % 5));
            p.Host.Step();
        }
        // Taken before the assertions, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(open, p.View.IsOpen);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A null bound leaves the range of int itself as the limit: 2147400000 + 100000 is 2147500000,
    /// which is past int.MaxValue and must stop there without wrapping to a negative number. Typed
    /// numbers outside the range are accepted and clamped, while "4.5" and empty text are refused
    /// and leave the value alone.
    /// </summary>
    [Theory]
    [InlineData(0d, 100d, 1d, 100, "+", 100, true)]
    [InlineData(0d, 100d, 1d, 0, "-", 0, true)]
    [InlineData(0d, 100d, 1d, 5, "150", 100, true)]
    [InlineData(0d, 100d, 1d, 5, "-3", 0, true)]
    [InlineData(0d, 100d, 1d, 5, "4.5", 5, false)]
    [InlineData(0d, 100d, 1d, 5, "", 5, false)]
    [InlineData(null, null, 100000d, 0, "+", 100000, true)]
    [InlineData(null, null, 100000d, 0, "-", -100000, true)]
    [InlineData(null, null, 100000d, 2147400000, "+", int.MaxValue, true)]
    [InlineData(null, null, 1d, 0, " -42 ", -42, true)]
    [InlineData(null, null, 1d, 0, "99999999999", int.MaxValue, true)]
    public void A_number_steps_and_takes_typed_text_inside_its_range(double? min, double? max, double step, int start, string input, int expected, bool accepted)
    {
        var value = start;
        var option = new DebugOptionTable().Int("C", "N", null, () => value, v => value = v, min: min, max: max, step: step);
        // Only a lone "+" or "-" means a step, so "-3" goes in as typed text. The accepted column
        // is not looked at for steps.
        if (input is "+" or "-") option.StepBy(input == "+" ? 1 : -1);
        else Assert.Equal(accepted, option.TrySetText(input));
        Assert.Equal(expected, value);
    }
}
