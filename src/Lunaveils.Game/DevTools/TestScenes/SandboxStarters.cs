using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Scenes;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Shop;
using R3;

namespace Sandbox.Announcement
{
    /// <summary>The announcement sandbox: the announcement service alone, and a starter that does nothing yet.</summary>
    public sealed class SandboxAnnouncementInstaller : Installer
    {
        public override void InstallBindings(Binder binder)
        {
            // What the service reads its content with (the content address, the cipher, the level manifest), as the
            // configuration stage binds it.
            binder.Install(new PatchSystemInstaller());
            binder.Bind<AnnouncementService>();
            binder.BindInterfacesAndSelfTo<Start>();
        }
    }

    public sealed class Start(AnnouncementService announcementService) : IInitializable
    {
        public AnnouncementService service => announcementService;

        public void Initialize() { }

        public void Download() { }
    }
}

namespace Sandbox.ConfigPatching
{
    /// <summary>The configuration-patching sandbox: everything the patch system binds, and a starter that shows it is there.</summary>
    public sealed class SandboxConfigPatchingInstaller : Installer
    {
        public override void InstallBindings(Binder binder)
        {
            binder.Install(new PatchSystemInstaller());
            binder.BindInterfacesAndSelfTo<Test>();
        }
    }

    public sealed class Test(PatchSystem patchSystem, ILogger log) : IInitializable
    {
        public void Initialize()
        {
            log.Info("Test");
            log.Info(patchSystem.ToString() ?? nameof(PatchSystem));
        }
    }

    /// <summary>Whether the app version is out of date, on the text of its object, from start and on every change.</summary>
    public sealed class AppVersionPrinter : Component
    {
        [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;

        private IDisposable? _subscription;

        protected override void Start()
        {
            var text = GetComponent<Text>();
            _subscription = _bookKeepingPlayerData.isAppVersionOutOfDate.Subscribe(v =>
            {
                if (text is not null) text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Is App Version OOD: {0}", v);
            });
        }

        protected override void OnDestroy() => _subscription?.Dispose();
    }

    /// <summary>The live configuration's coins for a normal level, rewritten only when the value changes.</summary>
    public sealed class PatchedBaseCoinPerNormalLevel : Component
    {
        [Inject] private GameConfigGetter _config = null!;

        private int? _shown;
        private Text? _text;

        public int? shown => _shown;

        protected override void Start() => _text = GetComponent<Text>();

        protected override void Update()
        {
            var value = _config.GameConfig_Gameplay_GetBaseCoinPerNormalLevel().Value;
            if (_shown == value) return;
            _shown = value;
            if (_text is not null) _text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Base Coin Per Normal Level: {0}", value);
        }
    }

    /// <summary>Every progress report of the remote-configuration stage while enabled, as "percent - message".</summary>
    public sealed class ProgressText : Component
    {
        [Inject] private SignalBus _signals = null!;

        private IDisposable? _subscription;

        /// <summary>Every report shown, in order.</summary>
        public List<string> shownReports { get; } = new();

        protected override void OnEnable()
            => _subscription = _signals.Subscribe<InitialLoadSignal.PatchSystemSignal.ConfigStream_Progress_Signal>(s => Show(s.Notifier));

        protected override void OnDisable()
        {
            _subscription?.Dispose();
            _subscription = null;
        }

        private void Show(ProgressNotifier notifier)
        {
            var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} - {1}", notifier.CurrentPercent, notifier.CurrentMessage);
            shownReports.Add(line);
            if (GetComponent<Text>() is { } text) text.Value = line;
        }
    }
}

namespace Sandbox.DownloadImage
{
    /// <summary>The image-download sandbox: the scene's target image under its id, and a starter that fetches one picture.</summary>
    public sealed class SandboxImageDownloader : Installer
    {
        public const string TargetImageId = "TargetImage";

        /// <summary>The sample picture, under the content host's root.</summary>
        public const string SamplePath = "announcements/images/moon-trials.png";

        /// <summary>The content host when the program serves none of its own.</summary>
        public const string DefaultRoot = "https://content.lunaveils.invalid/";

        public override void InstallBindings(Binder binder)
        {
            // The image downloader itself is the project's single instance, with its picture cache.
            binder.BindFactoryWithId(TargetImageId, c => FindTarget(c.Resolve<Scene>()));
            binder.BindInterfacesAndSelfTo<Start>();
        }

        private static Image FindTarget(Scene scene)
        {
            foreach (var root in scene.RootObjects)
                if (FindNamed(root, TargetImageId)?.GetComponent<Image>() is { } image) return image;
            throw new InvalidOperationException("The scene has no object named " + TargetImageId + ".");
        }

        private static GameObject? FindNamed(GameObject node, string name)
        {
            if (node.Name == name) return node;
            foreach (var child in node.Children)
                if (FindNamed(child, name) is { } found) return found;
            return null;
        }
    }

    public sealed class Start(ImageDownloader imageDownloader, Resolver context, RemoteContentRoot contentRoot, ILogger log) : IInitializable, IDisposable
    {
        private IDisposable? _download;

        public bool done { get; private set; }

        public string address => (contentRoot.Resolve() ?? SandboxImageDownloader.DefaultRoot).TrimEnd('/') + "/" + SandboxImageDownloader.SamplePath;

        public void Initialize()
        {
            var image = context.ResolveKeyed<Image>(SandboxImageDownloader.TargetImageId);
            _download = imageDownloader.LoadSpriteFromCacheOrDownload(address).Subscribe(
                sprite =>
                {
                    image.Sprite = sprite;
                    if (image.GameObject.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new System.Numerics.Vector2(sprite.Source.Width, sprite.Source.Height);
                    done = true;
                },
                result =>
                {
                    if (result.IsFailure) log.Exception(result.Exception);
                    done = true;
                });
        }

        public void Dispose() => _download?.Dispose();
    }
}

namespace Sandbox
{
    /// <summary>The periodic-challenge sandbox binds nothing of its own.</summary>
    public sealed class SandboxPeriodicChallengeInstaller : Installer
    {
        public override void InstallBindings(Binder binder) { }
    }
}
