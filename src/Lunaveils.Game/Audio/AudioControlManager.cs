using System.Runtime.CompilerServices;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Audio;

/// <summary>
/// The audio root: one object for the whole run, kept across scene changes, with the music, effects and UI-sound
/// managers beside it. Everything that sounds reaches them through <see cref="Instance"/>. It also keeps the
/// toolkit's listener on the main camera and gives every object the game builds its sounds (<see cref="AudioAuthoring"/>).
/// </summary>
public sealed class AudioControlManager : Component
{
    public const string AUDIO_MANAGER_TAG = "AudioManager";
    public const string RESOURCE_PATH = "Audio/Audio Control Manager";

    private sealed class Holder
    {
        public AudioControlManager? Instance;
    }

    // One root per world, so worlds side by side (tests) never share one.
    private static readonly ConditionalWeakTable<World, Holder> Instances = new();

    [Inject] public AudioController audioController = null!;

    private CameraView? _listener;

    public bool IsInitialized { get; private set; }
    public BGMControlManager bgmManager { get; private set; } = null!;
    public SFXControlManager sfxManager { get; private set; } = null!;
    public UIAudioControlManager uiAudioManager { get; private set; } = null!;

    /// <summary>
    /// The world's audio root: the one already known, else the component of the object tagged "AudioManager", else a
    /// new one made from the resource "Audio/Audio Control Manager".
    /// </summary>
    public static AudioControlManager Instance(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = Instances.GetValue(world, static _ => new Holder());
        if (holder.Instance is { IsDestroyed: false } known) return known;
        holder.Instance = world.FindWithTag(AUDIO_MANAGER_TAG)?.GetComponent<AudioControlManager>();
        holder.Instance ??= world.Templates.Instantiate(RESOURCE_PATH, world.Scenes.PersistentScene, world.ProjectContext).GetComponent<AudioControlManager>()
                            ?? throw new InvalidOperationException("The template '" + RESOURCE_PATH + "' has no audio root.");
        return holder.Instance;
    }

    /// <summary>The root, when one was made in this world; none otherwise (nothing is created).</summary>
    public static AudioControlManager? Existing(World world)
        => Instances.TryGetValue(world, out var holder) && holder.Instance is { IsDestroyed: false } known ? known : null;

    /// <summary>Registers the template of the audio object: the root, its three managers and their authored values.</summary>
    public static void Register(TemplateRegistry templates) => templates.Register(RESOURCE_PATH, Build);

    private static void Build(GameObject go)
    {
        go.Name = "Audio Control Manager";
        go.Tag = AUDIO_MANAGER_TAG;
        go.AddComponent<BGMControlManager>();
        go.AddComponent<SFXControlManager>();
        go.AddComponent<UIAudioControlManager>();
        go.AddComponent<AudioControlManager>();
    }

    protected override void Awake()
    {
        bgmManager = GetComponent<BGMControlManager>()!;
        sfxManager = GetComponent<SFXControlManager>()!;
        uiAudioManager = GetComponent<UIAudioControlManager>()!;
    }

    protected override void Start() => Init();

    /// <summary>Once: keeps the root across scene changes, starts the music, applies the effects switch, hands the toolkit over.</summary>
    public void Init()
    {
        if (IsInitialized) return;
        World.DontDestroyOnLoad(GameObject);
        bgmManager.Init(audioController);
        sfxManager.audioController = audioController;
        sfxManager.SetSFX(sfxManager.IsSFXOn);
        uiAudioManager.Init(audioController);
        World.Scenes.SceneLoaded += OnSceneLoaded;
        World.Templates.Instantiated += OnInstantiated;
        foreach (var scene in World.Scenes.LoadedScenes) OnSceneLoaded(scene, LoadSceneMode.Additive);
        IsInitialized = true;
    }

    protected override void LateUpdate()
    {
        if (_listener is { IsDestroyed: false } camera) audioController.ListenerPosition = camera.Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (!IsInitialized) return;
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        World.Templates.Instantiated -= OnInstantiated;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_listener is not { IsDestroyed: false } || mode == LoadSceneMode.Single) _listener = World.FindFirst<CameraView>();
        foreach (var root in scene.RootObjects.ToArray()) AudioAuthoring.Apply(root);
        if (SceneLoaderWrapper.IsMatchThreeScene(scene.Name)) MatchThreeAudio.AttachTo(scene);
        else if (scene.Name == ZORConstants.Scenes.Productions.ENVIRONMENT) EnvironmentAudio.AttachTo(scene);
    }

    private void OnInstantiated(string templateId, GameObject root) => AudioAuthoring.Apply(root, templateId);
}
