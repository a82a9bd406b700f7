using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Tests.Level;
using Orvani.Lunaveils.Tests.Level.Windows;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.Audio;

/// <summary>What the recording device heard, by item name.</summary>
internal static class Heard
{
    /// <summary>The music and jingle items the project's catalogue places in "BGM" and "Jingles".</summary>
    private static readonly HashSet<string> MusicItems =
    [
        AudioNames.TITLE_THEME, AudioNames.ESTATE_THEME, AudioNames.LEVEL_THEME, AudioNames.BONUS_THEME, AudioNames.LEVEL_START_JINGLE,
        AudioNames.LEVEL_COMPLETE_JINGLE, AudioNames.WIN_FANFARE, AudioNames.OUT_OF_MOVES, AudioNames.LEVEL_LOST,
        AudioNames.DAY_COMPLETE_JINGLE, AudioNames.AREA_RESTORED_JINGLE, AudioNames.NEW_DAY_JINGLE,
    ];

    public static List<string> All(NullAudioBackend device) => device.PlayedNames.Select(n => n ?? "?").ToList();

    public static List<string> Music(NullAudioBackend device) => All(device).Where(MusicItems.Contains).ToList();

    public static List<string> Effects(NullAudioBackend device) => All(device).Where(n => !MusicItems.Contains(n)).ToList();
}

/// <summary>
/// The project bindings the audio root needs, over a recording device: the toolkit with the shipped items and the
/// player's audio switches (both on, as for a new player).
/// </summary>
internal static class AudioBindings
{
    public static void Bind(Binder b, NullAudioBackend device, bool musicOn = true, bool sfxOn = true)
    {
        b.BindFactory(c => AudioController.FromResources(new AudioMixer(device), new ResourceStore(c.Resolve<ILogger>()), c.Resolve<ILogger>()));
        b.BindInterfacesTo<AudioControllerClock>();
        var settings = new PlayerAudioSettingData();
        settings.isMusicOn.Value = musicOn;
        settings.isSfxOn.Value = sfxOn;
        b.BindInstance(settings);
        b.Bind<PlayerAudioSettingDataMutator>();
    }

    /// <summary>The game initialiser's audio step.</summary>
    public static AudioControlManager Start(World world)
    {
        AudioControlManager.Register(world.Templates);
        var root = AudioControlManager.Instance(world);
        root.Init();
        return root;
    }
}

/// <summary>A headless world whose project holds the player's level and audio switches and the audio root, started.</summary>
internal sealed class AudioWorld : IDisposable
{
    public AudioWorld(int level = 2, bool musicOn = true, bool sfxOn = true, bool bindSettings = true, bool start = true, Action<Binder>? more = null)
    {
        Log = new MemoryLogSink();
        Host = new HeadlessHost(new World(new WorldOptions { Logger = new EngineLogger(Log) })) { CheckedLog = Log };
        World.CreateProjectContext([new LevelProjectInstaller(startLevel: level)], b =>
        {
            if (bindSettings) AudioBindings.Bind(b, Device, musicOn, sfxOn);
            else
            {
                b.BindFactory(c => AudioController.FromResources(new AudioMixer(Device), new ResourceStore(c.Resolve<ILogger>()), c.Resolve<ILogger>()));
                b.BindInterfacesTo<AudioControllerClock>();
            }
            more?.Invoke(b);
        });
        if (start) Root = AudioBindings.Start(World);
    }

    public NullAudioBackend Device { get; } = new();
    public MemoryLogSink Log { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public AudioControlManager Root { get; private set; } = null!;
    public AudioController Audio => World.ProjectContext.Resolve<AudioController>();
    public AudioMixer Mixer => Audio.Mixer;
    public BGMControlManager Music => Root.bgmManager;
    public SFXControlManager Effects => Root.sfxManager;
    public PlayerAudioSettingData Settings => World.ProjectContext.Resolve<PlayerAudioSettingData>();

    public float Decibels(string parameter) => Mixer.TryGetFloat(parameter, out var db) ? db : float.NaN;

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Loads a scene that holds nothing but its name.</summary>
    public void Load(string scene)
    {
        if (!World.Scenes.IsRegistered(scene)) World.Scenes.Register(new global::Lunaveils.Engine.Scenes.DelegateSceneDefinition(scene, _ => { }));
        World.Scenes.LoadScene(scene);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The level windows' fixture with the audio root over a recording device, started before the level loads.</summary>
internal sealed class AudioLevelFixture : IDisposable
{
    public AudioLevelFixture(int ruleLimit = 1, string goals = "{\"TileRed\":30}", string? levelJson = null)
    {
        Level = new LevelWindowsFixture(levelJson, ruleLimit, goals, project: b => AudioBindings.Bind(b, Device), beforeLoad: w => Root = AudioBindings.Start(w));
    }

    public NullAudioBackend Device { get; } = new();
    public LevelWindowsFixture Level { get; }
    public AudioControlManager Root { get; private set; } = null!;
    public AudioController Audio => Level.Project.Resolve<AudioController>();
    public List<string> Music => Heard.Music(Device);
    public List<string> Effects => Heard.Effects(Device);

    public void Dispose() => Level.Dispose();
}
