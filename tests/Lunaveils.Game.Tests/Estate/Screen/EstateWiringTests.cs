/*
 * Checks the estate scene's dependency container and the camera fades that run in it. Two static
 * tables hold the expected bindings, and the first test compares them in sequence with what the
 * container of an EstateScreen reports, then resolves the entries to check their lifetimes and
 * looks up the declared signals. The other two tests drive the fades by advancing the screen's
 * host by hand, so what they see depends on how far they have advanced it. Each test builds and
 * disposes its own EstateScreen, and the only state they share is the read-only tables.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Cutscenes;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Story;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Estate.Screen;

/// <summary>The estate scene's container: every service, setting and signal of the estate, in its order; the fade-in.</summary>
public sealed class EstateWiringTests
{
    /// <summary>
    /// Row order matters, because the table is compared with the bindings as a sequence. A type
    /// bound under two ids needs a row for each, as NpcsController has, and WithInterfaces must
    /// match the flag recorded on the binding.
    /// </summary>
    private static readonly (Type Type, string? Id, bool WithInterfaces)[] Services =
    [
        (typeof(AsyncProcessor), null, false),
        (typeof(DecorationGateway), null, true),
        (typeof(EnvironmentSFXPlayer), null, true),
        (typeof(QuestGateway), null, true),
        (typeof(EnvironmentStateFactory), null, false),
        (typeof(EnvironmentStateHandler), null, true),
        (typeof(AreaDeserializer), null, true),
        (typeof(AreasManager), null, false),
        (typeof(AreaLockController), null, false),
        (typeof(DecorationsManager), null, true),
        (typeof(DecorateEditController), null, true),
        (typeof(DecorationUtils), null, false),
        (typeof(EnvironmentController), null, true),
        (typeof(NewCinematicsController), null, true),
        (typeof(NewTransitionsController), null, false),
        (typeof(EnvironmentQuestController), null, true),
        (typeof(NpcsQuestManager), null, true),
        (typeof(ParticleEvent), null, false),
        (typeof(ParticleManager), null, true),
        (typeof(EnvironmentCinematicController), null, true),
        (typeof(NpcsController), NpcsController.GameId, false),
        (typeof(NpcsController), NpcsController.CinematicsId, false),
        (typeof(ParticlesController), null, true),
        (typeof(EnvironmentTutorialController), null, true),
        (typeof(EnvironmentBoosterTutorialListener), null, true),
        (typeof(AreasManager.SceneSettings), null, false),
        (typeof(DecorationsManager.SceneSettings), null, false),
        (typeof(EnvironmentStateDecorate.SceneSettings), null, false),
        (typeof(NewCinematicsController.SceneSettings), null, false),
        (typeof(ParticlesController.SceneSettings), null, false),
        (typeof(EnvironmentTutorialController.SceneSettings), null, false),
        (typeof(EnvironmentBoosterTutorialListener.SceneSettings), null, false),
        (typeof(EnvironmentSceneAchievementSystems), null, true),
    ];

    /// <summary>
    /// Also compared in order, but by type alone, so an id or interface flag on one of these
    /// bindings is not checked.
    /// </summary>
    private static readonly Type[] Settings =
    [
        typeof(EnvironmentCinematicDatabase), typeof(ParticleDatabase), typeof(EnvironmentCinematicAudioDatabase), typeof(AreasManager.DataSettings),
        typeof(EnvironmentTutorialController.DataSettings), typeof(DecorationsManager.DataSettings), typeof(NewCinematicsController.DataSettings),
        typeof(NpcsController.DataSettings), typeof(DecorateEditViewModel), typeof(DynamicPoolManager), typeof(DecorateEditButton.Factory),
    ];

    /// <summary>
    /// A null id in the table means a binding without an id, which goes through the plain Resolve;
    /// the others must be asked for by id.
    /// </summary>
    private static object Resolve(Context context, Type type, string? id)
        => id is null ? context.Resolve(type) : context.ResolveId(type, id);

    [Fact]
    public void The_estate_binds_each_of_its_services_and_settings_once_in_its_order_and_declares_its_signals()
    {
        using var estate = new EstateScreen();
        var context = estate.Context;
        var bindings = context.Bindings;
        var wanted = Services.Select(s => s.Type).Concat(Settings).ToHashSet();

        // Bindings are filtered by type only, so a second binding of a listed type stays in the
        // result and breaks the equality, even under another id. A binding of a type in neither
        // table is ignored.
        var services = bindings.Where(b => Services.Any(s => s.Type == b.Type)).Select(b => (b.Type, b.Id, b.WithInterfaces)).ToArray();
        Assert.Equal(Services, services);
        Assert.Equal(Settings, bindings.Where(b => Settings.Contains(b.Type)).Select(b => b.Type));
        // The two comparisons above each check order within one table; this one ties the tables
        // together by requiring the last achievement systems binding to come before the first
        // cinematic database binding.
        Assert.True(bindings.ToList().FindLastIndex(b => b.Type == typeof(EnvironmentSceneAchievementSystems))
            < bindings.ToList().FindIndex(b => b.Type == typeof(EnvironmentCinematicDatabase)), "the settings installer comes after the scene installer");

        foreach (var (type, id, _) in Services)
            Assert.Same(Resolve(context, type, id), Resolve(context, type, id));
        // The button factory is left out here because its check is a different one: each Create
        // call must give a new button.
        foreach (var type in Settings.Where(t => t != typeof(DecorateEditButton.Factory)))
            Assert.Same(context.Resolve(type), context.Resolve(type));
        // The two ids must lead to separate controllers, not to one instance shared under both
        // names.
        Assert.NotSame(context.ResolveId<NpcsController>(NpcsController.GameId), context.ResolveId<NpcsController>(NpcsController.CinematicsId));
        var buttons = context.Resolve<DecorateEditButton.Factory>();
        Assert.NotSame(buttons.Create(), buttons.Create());

        var signals = context.Signals;
        Assert.True(signals.IsDeclared<SignalPlayerMovement>());
        Assert.True(signals.IsDeclared<EnvironmentTutorialSignals.SignalOnTriggerSequence>());
        Assert.True(signals.IsDeclared<EnvironmentTutorialSignals.SignalOnTriggerStep>());
        Assert.True(signals.IsDeclared<EnvironmentTutorialSignals.SignalTriggerTutorialStep>());
        Assert.True(signals.IsDeclared<EnvironmentSignal.DecorateEditSignal>());
        Assert.True(signals.IsDeclared<EnvironmentSignal.DecorateStateBeginSignal>());
        Assert.True(signals.IsDeclared<EnvironmentSignal.DecorateStateFinishSignal>());
        Assert.True(signals.IsDeclared<InitialLoadSignal.Start_Signal>());
        Assert.True(signals.IsDeclared<InitialLoadSignal.End_Signal>());
    }

    [Fact]
    public void The_estate_fades_in_when_it_starts_and_only_then_gives_its_canvas_the_camera()
    {
        // The scene is left unopened so that the test can open it itself and see the fade before
        // any time has passed.
        using var estate = new EstateScreen(open: false);
        estate.Road.Open(Productions.ENVIRONMENT);
        var transitions = estate.Camera.GetComponent<Camera2DTransitions>()!;
        var canvas = estate.Road.Find<CanvasCameraAssignHelper>().canvas!;
        Assert.Equal(1f, transitions.Cover);
        Assert.True(transitions.IsRunning);

        // Half the duration must leave the cover partway, and the canvas still without a camera.
        estate.Host.Advance(transitions.DurationEnter * 0.5);
        Assert.InRange(transitions.Cover, 0.05f, 0.95f);
        Assert.Null(canvas.WorldCamera);
        // Together the steps make 0.5 + 0.6 = 1.1 durations, so the fade is past its end and the
        // cover must be exactly 0.
        estate.Host.Advance(transitions.DurationEnter * 0.6);
        Assert.Equal(0f, transitions.Cover);
        Assert.Same(estate.Camera, canvas.WorldCamera);
    }

    [Fact]
    public void Every_callback_given_while_a_fade_runs_is_called_once_when_it_ends_and_a_fade_without_one_calls_none()
    {
        using var estate = new EstateScreen();
        var fades = estate.Context.Resolve<NewTransitionsController>();
        var calls = new List<string>();

        fades.Exit(() => calls.Add("exit 1"));
        // The second exit starts before the host advances, so the first callback is still waiting;
        // it must be kept and called first.
        fades.Exit(() => calls.Add("exit 2"));
        estate.Host.Advance(1);
        Assert.Equal(["exit 1", "exit 2"], calls);
        Assert.Equal(1f, fades.Transitions.Cover);

        // No time passes between these two calls, so the enter follows an exit that has not been
        // advanced. The final cover of 0 shows that the enter decides the outcome.
        fades.Exit(null);
        fades.Enter(() => calls.Add("enter"));
        estate.Host.Advance(1);
        // The list is never cleared, so this also proves that the earlier exit callbacks were not
        // called again by the later fades.
        Assert.Equal(["exit 1", "exit 2", "enter"], calls);
        Assert.Equal(0f, fades.Transitions.Cover);
    }
}
