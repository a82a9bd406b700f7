/*
 * Checks that touching a decoration on the estate opens redecoration only under the right gesture.
 * Setup builds an estate with chosen quests already finished, then resolves an
 * InteractableController from a child context that holds its settings and fill ring. Each gesture
 * test asks Touchable for a pickable object and its screen point, drives the pointer through the
 * host, and reads the estate's current state to see whether decorating began. Recorder logs the
 * order in which tap handlers are called. DecoratablePickerTests works on a bare headless world
 * and covers only the collider and layer checks of the picker.
 */
using System.Numerics;
using Lunaveils.Engine.Physics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Tests.Cutscenes;
using Lunaveils.Engine.DI;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>
/// Touch redecoration on the estate, with the interactable service added to the estate as a scene that wants it
/// would: taps, long presses and double taps on decorations that carry a picker.
/// </summary>
public sealed class InteractableTests
{
    /// <summary>
    /// The two ids stand for the two cases of a finished quest: the fountain is a decorate quest
    /// with variants to choose from, the rubble is a fix quest with none.
    /// </summary>
    private const string Fountain = "A01-D01-01";
    private const string Rubble = "A01-D02-04";

    private sealed class Setup : IDisposable
    {
        public Setup(InteractableController.Trigger trigger)
        {
            // The estate is created unopened so that the finished quests can be written into the
            // record first; the story and the environment scene are then loaded from that record.
            Estate = new EstateScreen(level: 3, open: false);
            var record = Estate.Road.Resolve<PlayerQuestData>();
            foreach (var id in new[] { Fountain, "A01-D01-04", "A01-D01-02", "A01-D01-03", "A01-D01-05", Rubble }) record.finishedQuest.Add(id);
            ShippedQuestCutscenes.AllowMissing(Estate.Road.Log);
            Estate.LoadStory();
            Estate.Road.Open(Productions.ENVIRONMENT);
            Estate.Host.Step(2);
            Estate.Settle();
            var scene = Estate.Scene;
            var bar = scene.World.Templates.Instantiate(DecorateViews.FillBar, scene, Estate.Context).GetComponentInChildren<NewDecorateFillBar>(includeInactive: true)!;
            var settings = new InteractableController.DataSettings
            {
                decorateTrigger = trigger,
                gestureSettings = new InteractableController.GestureSettings { ValidLayers = EstateLayers.InteractableMask },
            };
            // The child context adds the settings and the ring on top of what the estate's own
            // context offers, so the controller can be resolved here and thrown away without
            // touching the estate's bindings.
            _scope = Estate.Context.CreateChild("Interactable", [], b =>
            {
                b.BindInstance(settings);
                b.BindInstance(bar);
                b.Bind<InteractableController>();
            });
            Controller = _scope.Resolve<InteractableController>();
            Bar = bar;
            Controller.Initialize();
            Controller.Activate();
        }

        private readonly Context _scope;

        public EstateScreen Estate { get; }
        public InteractableController Controller { get; }
        public NewDecorateFillBar Bar { get; }

        /// <summary>Gives the quest's first object a picker over a box on the interactable layer, as the map builder does; its screen point.</summary>
        public (IDecorationObject Object, Vector2 Screen) Touchable(string questId)
        {
            // The box is raised by half a unit, and the returned point is raised by the same
            // amount, so a tap lands on the box's centre. For an unscaled object at y = 2 the box
            // spans 1.9 to 3.1 and the point is at 2.5.
            var obj = Estate.Context.Resolve<DecorationsManager>().GetSceneObjectsByQuestId(questId)[0];
            var box = obj.sceneObject.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1.2f, 1.2f);
            box.Offset = new Vector2(0, 0.5f);
            obj.sceneObject.AddComponent<InteractablePicker>().SetAsInteractable();
            var p = obj.transform.Position;
            return (obj, Estate.ScreenOf(new Vector2(p.X, p.Y + 0.5f)));
        }

        public void Dispose()
        {
            // Teardown runs opposite to setup: the controller stops while its context and the
            // estate still exist, then the context goes, and the estate that owns the world goes
            // last.
            Controller.Deactivate();
            _scope.Dispose();
            Estate.Dispose();
        }
    }

    /// <summary>
    /// Writes its label into a list that several recorders can share, so one list shows both that
    /// each handler ran and in which order.
    /// </summary>
    private sealed class Recorder : global::Lunaveils.Engine.Core.Component, ISimpleTapHandler
    {
        public List<string> Calls { get; set; } = new();
        public string Label { get; set; } = "";

        public void OnSimpleTap(Gesture gesture) => Calls.Add(Label);
    }

    [Fact]
    public void With_the_tap_trigger_a_tap_reaches_every_tap_handler_in_order_and_redecorates_a_finished_decorate_quest_only()
    {
        using var s = new Setup(InteractableController.Trigger.SimpleTap);
        var (fountain, at) = s.Touchable(Fountain);
        var calls = new List<string>();
        foreach (var name in new[] { "first", "second" })
        {
            var recorder = fountain.sceneObject.AddComponent<Recorder>();
            recorder.Calls = calls;
            recorder.Label = name;
        }

        s.Estate.Host.Tap(at);
        s.Estate.Host.Advance(0.5);

        Assert.Equal(["first", "second"], calls);
        var state = Assert.IsType<EnvironmentStateDecorate>(s.Estate.States.CurrentState);
        // IsTriggeredByQuest is false because a touch, not the finishing of a quest, opened the
        // decorate state.
        Assert.Equal((Fountain, false), (state.QuestId, state.IsTriggeredByQuest));

        // A fixed object has no looks to choose between.
        s.Estate.States.ChangeState(EnvironmentStates.Default);
        var (_, rubble) = s.Touchable(Rubble);
        s.Estate.Host.Tap(rubble);
        s.Estate.Host.Advance(0.5);
        Assert.IsType<EnvironmentStateDefault>(s.Estate.States.CurrentState);
    }

    /// <summary>
    /// Both rows hold for 0.4 seconds first, where the ring must be visible and filling. The rest
    /// is hold - 0.4: 0.2 seconds more in the first row, released before the ring is full, and 1.2
    /// more in the second, which is long enough to redecorate.
    /// </summary>
    [Theory]
    [InlineData(0.6, false)]
    [InlineData(1.6, true)]
    public void With_the_long_press_trigger_the_ring_fills_and_only_a_full_ring_redecorates(double hold, bool decorates)
    {
        using var s = new Setup(InteractableController.Trigger.LongTap);
        var (_, at) = s.Touchable(Fountain);
        s.Estate.Host.PointerDown(at);
        s.Estate.Host.Step();
        s.Estate.Host.Advance(0.4);
        Assert.True(s.Bar.GameObject.ActiveSelf);
        Assert.True(s.Bar.IsFilling);
        s.Estate.Host.Advance(hold - 0.4);
        s.Estate.Host.PointerUp();
        s.Estate.Host.Step(2);

        // The ring must end hidden and empty in both rows, whether the press was cut short or
        // completed.
        Assert.False(s.Bar.GameObject.ActiveSelf);
        Assert.Equal(0f, s.Bar.FillAmount);
        Assert.Equal(decorates, s.Estate.States.CurrentState is EnvironmentStateDecorate);
    }

    [Fact]
    public void With_the_double_tap_trigger_one_tap_does_nothing_and_two_redecorate()
    {
        using var s = new Setup(InteractableController.Trigger.DoubleTap);
        var (_, at) = s.Touchable(Fountain);
        s.Estate.Host.Tap(at);
        s.Estate.Host.Advance(0.5);
        Assert.IsType<EnvironmentStateDefault>(s.Estate.States.CurrentState);
        // Half a second separates the first tap from this pair, so it does not count towards the
        // double tap; these two follow each other with no time advanced between them.
        s.Estate.Host.Tap(at);
        s.Estate.Host.Tap(at);
        Assert.IsType<EnvironmentStateDecorate>(s.Estate.States.CurrentState);
    }

    [Fact]
    public void Setting_up_again_leaves_one_gesture_manager_and_hiding_the_ring_empties_it_even_when_it_never_filled()
    {
        using var s = new Setup(InteractableController.Trigger.SimpleTap);
        // Setup has already called Initialize once, so this is the second call. Destroyed managers
        // are left out of the count because only a live duplicate would matter.
        s.Controller.Initialize();
        Assert.Single(s.Estate.World.FindAll<EstateGestureManager>(), g => !g.GameObject.IsDestroyed);
        s.Bar.Activate(true);
        // The amount is set by hand, without any gesture, so emptying the ring has to come from
        // Activate(false) itself.
        s.Bar.FillAmount = 0.4f;
        s.Bar.Activate(false);
        Assert.Equal(0f, s.Bar.FillAmount);
        Assert.False(s.Bar.GameObject.ActiveSelf);
    }
}

/// <summary>The marker of a tappable decoration: its layer and outline checks.</summary>
public sealed class DecoratablePickerTests
{
    [Fact]
    public void A_decoration_is_tappable_once_its_outline_is_on_the_interactable_layer()
    {
        using var host = new global::Lunaveils.Engine.Hosting.HeadlessHost();
        var bench = host.World.CreateObject("Bench");
        // The bench has a collider but on the ground layer, which separates the two checks: it has
        // a collider and is still not interactable.
        bench.AddComponent<global::Lunaveils.Engine.Physics.BoxCollider2D>().Layer = EstateLayers.Ground;
        var picker = bench.AddComponent<DecoratablePicker>();
        var bare = host.World.CreateObject("Bare").AddComponent<DecoratablePicker>();

        Assert.False(picker.HasNoCollider());
        Assert.True(picker.IsNotInteractable());
        picker.SetAsInteractable();
        Assert.False(picker.IsNotInteractable());
        // The bench was never moved, so its box lies over the origin. Finding it through the
        // interactable mask shows that the new layer reaches physics queries, not just the
        // picker's own check.
        Assert.True(global::Lunaveils.Engine.Physics.Physics2D.Of(host.World).OverlapPoint(Vector2.Zero, EstateLayers.InteractableMask) is not null);

        // Without a collider there is no layer to be on, so both checks answer true.
        Assert.True(bare.HasNoCollider());
        Assert.True(bare.IsNotInteractable());
    }
}
