/*
 * Builds headless worlds for the UI tests at two depths. NewHost gives a bare world with only the
 * project bindings. Create goes on to register window templates, describe the same windows in the
 * scene's settings, load the scene and resolve the UI framework's objects from the scene's
 * context. Once attached, the fixture appends state changes, transitions and finish events to its
 * lists, which a test reads after running frames. Disposing the fixture disposes the host it was
 * built on.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Tests.UI;

/// <summary>How a test window animates: the lengths of its own Enter and Exit clips (0: the placeholder).</summary>
internal readonly record struct TestWindow(EnumWindowName Name, float Enter = 0, float Exit = 0, bool Visible = false, int Order = 0, string? Template = null);

/// <summary>A world with the UI project bindings and one scene built with the UI framework.</summary>
internal sealed class UIFixture : IDisposable
{
    /// <summary>
    /// Templates and settings meet only through this string: RegisterWindows registers under the
    /// prefix plus the window's name, and SettingsFor writes the same text as windowPrefab.
    /// </summary>
    public const string WindowTemplatePrefix = "Test/Window/";

    /// <summary>
    /// Private because a new instance is not usable yet: Scene, Model, Event, Handler and Ui stay
    /// null, despite their types, until Create has loaded the scene and called Attach.
    /// </summary>
    private UIFixture(HeadlessHost host, MemoryLogSink log)
    {
        Host = host;
        Log = log;
    }

    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; }
    public World World => Host.World;
    public Scene Scene { get; private set; } = null!;
    public UIModel Model { get; private set; } = null!;
    public UIEvent Event { get; private set; } = null!;
    public UIEventHandler Handler { get; private set; } = null!;
    public BookKeepingUiData Ui { get; private set; } = null!;

    /// <summary>Every <see cref="UIModelStateChangedSignal"/>, in order.</summary>
    public List<(EnumButtonBehavior Behavior, EnumState State)> Changes { get; } = new();

    /// <summary>Every transition's hide and show lists as it starts.</summary>
    public List<(EnumWindowName[] Hides, EnumWindowName[] Shows)> Transitions { get; } = new();

    /// <summary>"hide:State" and "show:State" from the finish events, with the unscaled time they came at.</summary>
    public List<(string Event, double Time)> Finished { get; } = new();

    public static HeadlessHost NewHost(out MemoryLogSink log)
    {
        log = new MemoryLogSink();
        // The fixed start time gives each run the same clock, and the logger writes into the sink
        // that the caller gets back.
        var world = new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger(log), StartTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero) });
        world.CreateProjectContext([new UIProjectInstaller()]);
        return new HeadlessHost(world) { CheckedLog = log };
    }

    /// <summary>
    /// Must run before the scene is loaded, because the scene's settings refer to these templates
    /// by name.
    /// </summary>
    public static void RegisterWindows(World world, IEnumerable<TestWindow> windows)
    {
        foreach (var w in windows)
        {
            // A window with its own template gets none here. SettingsFor passes that name on
            // unchanged, so it has to be registered elsewhere, for instance through Create's
            // registerMore.
            if (w.Template is not null) continue;
            var entry = w;
            world.Templates.Register(WindowTemplatePrefix + entry.Name, root =>
            {
                var window = root.AddComponent<UIWindowBehaviour>();
                window.name = entry.Name;
                root.AddComponent<Canvas>();
                // With both lengths 0, UseAnimations is not called at all. With Enter 0.2 and Exit
                // 0 it gets one clip and a null, and the null leaves that state on its
                // placeholder.
                if (entry.Enter > 0 || entry.Exit > 0)
                {
                    // The clips' callbacks are empty, so a clip moves nothing and only its length
                    // matters to a test.
                    window.UseAnimations(root,
                        entry.Enter > 0 ? new WindowClip(entry.Name + "@Enter", entry.Enter, static (_, _) => { }) : null,
                        entry.Exit > 0 ? new WindowClip(entry.Name + "@Exit", entry.Exit, static (_, _) => { }) : null);
                }
            });
        }
    }

    /// <summary>
    /// Puts the windows, in the order given, into a single group of a single scene; the scene name
    /// must be the one the scene is registered and loaded under.
    /// </summary>
    public static UISettings SettingsFor(string sceneName, IEnumerable<TestWindow> windows) => new()
    {
        sceneWindowGroupStruct =
        [
            new SceneWindowGroupStruct
            {
                sceneName = sceneName,
                windowGroupList =
                [
                    new WindowGroupStruct
                    {
                        name = "Windows",
                        windowList = windows.Select(w => new WindowStruct
                        {
                            windowPrefab = w.Template ?? WindowTemplatePrefix + w.Name,
                            isCanvasEnabledOnInit = w.Visible,
                            orderInLayer = w.Order,
                        }).ToList(),
                    },
                ],
            },
        ],
    };

    /// <summary>Loads a scene whose UI has these states and windows.</summary>
    public static UIFixture Create(UIModelSettings states, IEnumerable<TestWindow> windows, string sceneName = "04-Environment",
        UIModalSettings? modalSettings = null, Action<World>? registerMore = null, EnumState initial = EnumState.MainMenu,
        Action<global::Lunaveils.Engine.DI.Binder>? bindMore = null, Action<SceneBuildContext>? buildMore = null)
    {
        var host = NewHost(out var log);
        var fixture = new UIFixture(host, log);
        // The windows are read twice, by RegisterWindows and later by the installer lambda. The
        // list makes sure a lazy sequence gives both the same entries.
        var list = windows.ToList();
        RegisterWindows(host.World, list);
        // Comes after the window templates and before the load, so extra templates are in place
        // when the scene asks for them.
        registerMore?.Invoke(host.World);
        // The level's back-key routes, as the scenes with level windows have them.
        var setup = new UIFrameworkSetup
        {
            ModelSettings = states, InitStateEnvironment = initial, InitStatePeriodicChallenge = initial, InitStateSplash = initial, InitStateMatchThree = initial,
            BackKeyRoutes = Orvani.Lunaveils.Level.LevelBackKeys.Routes,
        };
        host.World.Scenes.Register(new DelegateSceneDefinition(sceneName,
            ctx =>
            {
                // The UI is built first, so buildMore can rely on it being there.
                UIFrameworkInstaller.BuildUI(ctx);
                buildMore?.Invoke(ctx);
            },
            () => [new UISettingsInstaller(SettingsFor(sceneName, list), modalSettings), new UIFrameworkInstaller(setup),
                new global::Lunaveils.Engine.DI.ActionInstaller(b => bindMore?.Invoke(b))]));
        fixture.Scene = host.World.Scenes.LoadScene(sceneName);
        // The recording starts only after the load has returned, so anything raised while the
        // scene loads is missing from the lists.
        fixture.Attach();
        return fixture;
    }

    /// <summary>
    /// Needs Scene to be set, since it resolves from that scene's context, and must run once: a
    /// second call would subscribe again and record everything twice.
    /// </summary>
    private void Attach()
    {
        var context = Scene.Context!;
        Model = context.Resolve<UIModel>();
        Event = context.Resolve<UIEvent>();
        Handler = context.Resolve<UIEventHandler>();
        Ui = context.Resolve<BookKeepingUiData>();
        context.Signals.Subscribe<UIModelStateChangedSignal>(s => Changes.Add((s.ButtonBehavior, s.State)));
        // The names are copied into arrays at the start, so the record keeps its contents if the
        // transition's own lists change later.
        Handler.TransitionStarted += t => Transitions.Add((t.Hides.Select(w => w.name).ToArray(), t.Shows.Select(w => w.name).ToArray()));
        // The finish events are taken from an object belonging to the world, whereas the signal
        // above comes from the scene's context.
        var events = UIGlobalEvents.Of(World);
        events.OnUiHideFinishedEvent += s => Finished.Add(("hide:" + s.Name, World.Time.UnscaledTime));
        events.OnUiShowFinishedEvent += s => Finished.Add(("show:" + s.Name, World.Time.UnscaledTime));
    }

    public UIWindowBehaviour Window(EnumWindowName name) => Model.windowDict[name];

    public static EnumState[] Names(IEnumerable<UIState> states) => states.Select(s => s.Name).ToArray();

    /// <summary>
    /// The level must be equal, not just as severe, and the text is matched as a case-sensitive
    /// part of the message.
    /// </summary>
    public bool LogHas(LogLevel level, string text) => Log.Lines.Any(l => l.Level == level && l.Message.Contains(text));

    /// <summary>Runs frames until every transition has finished.</summary>
    public void Settle()
    {
        // One frame runs before the count is looked at, so a transition that starts only in that
        // frame is not missed because the count is still 0.
        Host.Step();
        // The bound turns a transition that never ends into a failed test instead of an endless
        // loop.
        Assert.True(Host.StepUntil(() => Handler.RunningTransitions.Count == 0, 2_000), "a transition never finished");
    }

    public void Dispose() => Host.Dispose();
}
