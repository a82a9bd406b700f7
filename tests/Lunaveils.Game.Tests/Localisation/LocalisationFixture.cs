/*
 * Gives localisation tests a real project container over throwaway files. A test may set the
 * preferences or device language and write term files and language documents, then calls Start,
 * which builds and initialises the container and begins recording localise signals; the properties
 * that resolve services work only after that. Dispose takes down the container, the test world and
 * the folder, in that order.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Storage;
using Lunaveils.Engine.Web;
using Lunaveils.Game.Tests.Data;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.Tests.Foundation.Objects;

namespace Orvani.Lunaveils.Tests.Localisation;

/// <summary>A device language fixed by the test.</summary>
internal sealed class FixedDeviceLanguage(string systemLanguage) : IDeviceLanguage
{
    public string SystemLanguage { get; } = systemLanguage;
}

/// <summary>
/// A temporary resource folder with term files and language documents written by the test, and a project
/// container with the localisation installer over it, the player's state and its level.
/// </summary>
internal sealed class LocalisationFixture : IDisposable
{
    /// <summary>
    /// Greeting/name exists here but not in the Indonesian text, so tests can watch a term fall
    /// back to English.
    /// </summary>
    public const string English = """
        [Language/lang]
        en-US = English
        [Greeting]
        hello = Hello
        name = Moon
        braces = {Greeting/name}
        """;

    public const string Indonesian = """
        [Language/lang]
        id = Bahasa Indonesia
        [Greeting]
        hello = Halo
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("lunaveils-terms-").FullName;
    /// <summary>
    /// Null until Start; Project turns that into a clear exception instead of a null reference.
    /// </summary>
    private Context? _project;

    /// <summary>
    /// False leaves the folder empty, for tests that need exactly the files they write.
    /// </summary>
    public LocalisationFixture(bool standardLanguages = true)
    {
        if (!standardLanguages) return;
        WriteTerms("en-US", English);
        WriteTerms("id", Indonesian);
        WriteLanguage("en-US", "English", "English");
        WriteLanguage("id", "Bahasa Indonesia", "Indonesian");
    }

    public TestWorld T { get; } = new();
    public string Root => _root;
    public PlayerStateData State { get; } = new();
    /// <summary>
    /// Bound by Start, so a replacement must be set earlier; a test that opens its own store also
    /// disposes it.
    /// </summary>
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    public string DeviceLanguage { get; set; } = "English";
    /// <summary>
    /// Language codes in the order their signals came, recorded once Start has initialised the
    /// container.
    /// </summary>
    public List<string> Localized { get; } = new();

    public Context Project => _project ?? throw new InvalidOperationException("Start the fixture first.");
    public LocalizationSystem System => Project.Resolve<LocalizationSystem>();
    public LocalizationManager Package => Project.Resolve<LocalizationManager>();
    public LocalizationWrapper Texts => Project.Resolve<LocalizationWrapper>();
    public PlayerStateDataMutator Mutator => Project.Resolve<PlayerStateDataMutator>();

    public IEnumerable<string> Errors => T.Lines(LogLevel.Error);
    public IEnumerable<string> Warnings => T.Lines(LogLevel.Warning);

    public void WriteTerms(string code, string text) => Write($"Localization/{code}.txt", text);

    /// <summary>
    /// Values go in as they are, so they must not hold characters that JSON requires to be escaped.
    /// </summary>
    public void WriteLanguage(string code, string name, string systemLanguage)
        => Write($"ScriptableObject/Language Data/{code}.json",
            $$"""{ "languageCode": "{{code}}", "languageName": "{{name}}", "systemLanguage": "{{systemLanguage}}" }""");

    /// <summary>
    /// Creates missing folders and replaces an existing file, which lets a test override a standard
    /// one before Start.
    /// </summary>
    public void Write(string relativePath, string text)
    {
        var file = Path.Combine(_root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Builds the project container (its initialise hooks make this package the current one).</summary>
    public LocalisationFixture Start()
    {
        var resources = new ResourceStore(T.World.Log, _root);
        var catalog = new FakePeriodicChallengeCatalog();
        _project = Context.CreateRoot("project",
        [
            new GlobalSignalsInstaller(),
            new ActionInstaller(b =>
            {
                b.BindInstance(T.World);
                b.BindInstance(T.World.Log);
                b.BindInstance(resources);
                b.BindInstance<IWebRequests>(new WebRequests());
                b.BindInstance(new AssetBundleStore(Path.Combine(_root, "Bundles")));
                b.Bind<AssetLoader>();
                b.BindInstance(Preferences);
                // The device language is captured here; changing the property after Start has no
                // effect.
                b.BindInstance<IDeviceLanguage>(new FixedDeviceLanguage(DeviceLanguage));
                b.BindInstance<TimeProvider>(TimeProvider.System);
                b.BindInstance(State);
                b.BindInstance<IPlayerDataConfig>(new FakePlayerDataConfig());
                b.Bind<PlayerStateDataMutator>();
                b.BindInstance(new PlayerPeriodicChallengeDataContainer());
                b.BindInstance<IPeriodicChallengeCatalog>(catalog);
                b.Bind<PlayerPeriodicChallengeDataMutator>();
                b.Bind<PlayerLevelProgressSystem>();
            }),
            new LocalizationInstaller(),
        ]);
        _project.Initialize();
        // As the project start does, for the authored data that reads the static facade.
        LocalizationWrapper.Current = Texts;
        // Subscribes after initialisation, so Localized holds the changes a test makes and not the
        // starting language.
        _project.Signals.Subscribe<OnLocalizeSignal>(s => Localized.Add(s.LanguageCode));
        return this;
    }

    public void Dispose()
    {
        // The container goes first because it was built on the world and the files; the null check
        // covers a fixture that was never started.
        _project?.Dispose();
        T.Dispose();
        // A file still held open must not fail the test, so an IOException is dropped and the
        // folder may stay behind.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
