/*
 * Checks how AssetLoader reads local content, both plain resource files and assets streamed from
 * bundles, along with ResourceDictionary, AssetDbDatabase and DatabaseReference. xUnit builds a
 * new instance of the class for each test, so every test starts with its own fixture and empty
 * temporary folders, writes the files it needs and then reads them back. Bundle streams depend on
 * an order of calls: StartInitAssetBundleManagerStream, then one host step, then StreamResources,
 * then pumping frames until the completion callback has stored a result.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Web;
using Orvani.Lunaveils.Foundation;
using R3;

namespace Orvani.Lunaveils.Tests.Foundation.Assets;

public sealed class AssetLoaderContentTests : IDisposable
{
    /// <summary>
    /// A record, so that Assert.Equal compares a parsed document with the expected one by Title and
    /// Days, not by reference.
    /// </summary>
    private sealed record Notice(string Title, int Days);

    private readonly AssetLoaderFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_installer_binds_one_loader_for_the_container()
    {
        var web = new WebRequests();
        var bundles = new AssetBundleStore(_f.BundlesFolder);
        // The installer gets its dependencies from these bindings, so the loader resolved below is
        // built by the container and is not the fixture's own.
        var context = _f.T.World.CreateProjectContext([new AssetLoaderInstaller()], b =>
        {
            b.BindInstance(_f.Resources);
            b.BindInstance<IWebRequests>(web);
            b.BindInstance(bundles);
        });
        _f.WriteResource("Texts/tip.txt", "Swap two tiles.");

        var loader = context.Resolve<AssetLoader>();

        Assert.Same(loader, context.Resolve<AssetLoader>());
        Assert.Equal("Swap two tiles.", loader.LoadResources<string>("Texts/tip"));
    }

    [Fact]
    public void Resources_are_read_by_path_as_text_bytes_or_documents()
    {
        _f.WriteResource("Global Settings/LocalNotification.json", """{"Title":"Lives are full","Days":1}""");
        _f.WriteResource("Texts/tip.txt", "Match three!");

        // The path carries no extension; the requested type decides how the file is read, so
        // tip.txt serves as both text and raw bytes below.
        Assert.Equal(new Notice("Lives are full", 1), _f.Loader.LoadResources<Notice>("Global Settings/LocalNotification"));
        Assert.Equal("Match three!", _f.Loader.LoadResources<string>("Texts/tip"));
        // File.WriteAllText writes UTF-8 without a byte order mark, so the bytes equal the literal
        // exactly.
        Assert.Equal("Match three!"u8.ToArray(), _f.Loader.LoadResources<byte[]>("Texts/tip"));
        Assert.Null(_f.Loader.LoadResources<Notice>("Global Settings/Missing"));
        // A path that climbs out of the resource folder gives null, as a missing file does, and
        // does not throw.
        Assert.Null(_f.Loader.LoadResources<string>("../outside"));
    }

    [Fact]
    public void A_broken_document_is_an_error_not_a_miss()
    {
        _f.WriteResource("Global Settings/Broken.json", "{ not json");

        // Callers can tell the two cases apart: a missing document gives null, a malformed one
        // throws.
        Assert.Throws<JsonDocumentException>(() => _f.Loader.LoadResources<Notice>("Global Settings/Broken"));
    }

    [Fact]
    public void Every_resource_of_a_folder_that_reads_as_the_type_in_name_order()
    {
        // Written as b before a, so the expected A, B order cannot come from the order of
        // creation.
        _f.WriteResource("Language Data/b.json", """{"Title":"B","Days":2}""");
        _f.WriteResource("Language Data/a.json", """{"Title":"A","Days":1}""");
        _f.WriteResource("Language Data/c.txt", "plain words");

        Assert.Equal(["A", "B"], _f.Loader.LoadAllResources<Notice>("Language Data").Select(n => n.Title));
        // Any of the files can be read as text, so the two JSON documents count as well as c.txt,
        // which the Notice read above leaves out.
        Assert.Equal(3, _f.Loader.LoadAllResources<string>("Language Data").Length);
        Assert.Empty(_f.Loader.LoadAllResources<Notice>("No Such Folder"));
    }

    [Fact]
    public void A_bundle_asset_before_the_bundles_are_ready_is_an_error_and_an_empty_stream()
    {
        // The asset does exist on disk, so the empty stream below is due to the bundles not being
        // ready and not to a missing file.
        _f.WriteBundleAsset("questdata/A01-D01-01.json", """{"Title":"Q","Days":3}""");
        _f.T.Log.ExpectError("Asset Bundle Manager Not Ready");
        var values = 0;
        var completed = false;

        _f.Loader.StreamResources<Notice>("questdata", "A01-D01-01").Subscribe(_ => values++, _ => completed = true);

        // No frame has been stepped since Subscribe, so the stream has to complete during the call
        // itself.
        Assert.True(completed);
        Assert.Equal(0, values);
    }

    [Fact]
    public void Once_ready_a_bundle_asset_arrives_on_a_frame_and_its_load_is_logged()
    {
        _f.WriteBundleAsset("questdata/A01-D01-01.json", """{"Title":"Q","Days":3}""");
        _f.Loader.StartInitAssetBundleManagerStream();
        Assert.False(_f.Loader.assetBundleManagerReady);
        // Readiness arrives with a frame: the flag is still false straight after the start call
        // and turns true after one step.
        _f.T.Host.Step();
        Assert.True(_f.Loader.assetBundleManagerReady);

        Notice? asset = null;
        // Stays null while the stream runs; R3 passes a Result on completion, for success and
        // failure alike, which makes it the condition to pump on.
        var result = default(Result?);
        _f.Loader.StreamResources<Notice>("questdata", "A01-D01-01").Subscribe(n => asset = n, r => result = r);
        _f.PumpUntil(() => result is not null);

        Assert.True(result!.Value.IsSuccess);
        Assert.Equal(new Notice("Q", 3), asset);
        // The elapsed time differs from run to run, so only the text on either side of it is
        // compared.
        Assert.Contains(_f.T.Lines(LogLevel.Info), l => l.StartsWith("A01-D01-01 was loaded successfully in ", StringComparison.Ordinal) && l.EndsWith(" seconds", StringComparison.Ordinal));

        // Initialize clears the ready flag, so after calling it the bundle start has to be run
        // again.
        _f.Loader.Initialize();
        Assert.False(_f.Loader.assetBundleManagerReady);
    }

    /// <summary>
    /// The first case names a real bundle without that asset, the second a real asset name under a
    /// bundle that does not exist. Both must fail with the same wording, for example
    /// "(questdata-Missing)" at its end.
    /// </summary>
    [Theory]
    [InlineData("questdata", "Missing")]
    [InlineData("nobundle", "A01-D01-01")]
    public void An_unknown_bundle_or_asset_fails_the_stream(string bundle, string asset)
    {
        _f.WriteBundleAsset("questdata/A01-D01-01.json", "{}");
        _f.Loader.StartInitAssetBundleManagerStream();
        _f.T.Host.Step();

        var result = default(Result?);
        var values = 0;
        _f.Loader.StreamResources<Notice>(bundle, asset).Subscribe(_ => values++, r => result = r);
        _f.PumpUntil(() => result is not null);

        Assert.True(result!.Value.IsFailure);
        Assert.Equal("AssetLoader : Asset Bundle Not Found (" + bundle + "-" + asset + ")", result.Value.Exception.Message);
        Assert.Equal(0, values);
    }

    [Fact]
    public void A_bundle_asset_of_another_kind_arrives_as_nothing()
    {
        // Notes is found but is not JSON. Unlike an unknown asset, which fails the stream, this
        // gives one null value followed by a successful completion.
        _f.WriteBundleAsset("questdata/Notes.txt", "not a document");
        _f.T.Log.ExpectError("Cannot read JSON from 'questdata/Notes'");
        _f.Loader.StartInitAssetBundleManagerStream();
        _f.T.Host.Step();

        var values = new List<Notice?>();
        var result = default(Result?);
        _f.Loader.StreamResources<Notice>("questdata", "Notes").Subscribe(values.Add, r => result = r);
        _f.PumpUntil(() => result is not null);

        Assert.True(result!.Value.IsSuccess);
        Assert.Equal([null], values);
        Assert.Contains(_f.T.Lines(LogLevel.Info), l => l.StartsWith("Notes was not loaded successfully in ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_resource_dictionary_reads_each_path_once_and_remembers_a_miss()
    {
        _f.WriteResource("Texts/tip.txt", "first");
        Assert.Equal("first", ResourceDictionary.Load<string>(_f.Resources, "Texts/tip"));
        Assert.Null(ResourceDictionary.Load<Notice>(_f.Resources, "Texts/later"));

        // Both files change after the first reads; the old answers must still come back, the text
        // as "first" and the missing document as null.
        _f.WriteResource("Texts/tip.txt", "second");
        _f.WriteResource("Texts/later.json", """{"Title":"now","Days":2}""");

        Assert.Equal("first", ResourceDictionary.Load<string>(_f.Resources, "Texts/tip"));
        Assert.Null(ResourceDictionary.Load<Notice>(_f.Resources, "Texts/later"));
        // The path already holds a remembered string, so asking for it as a Notice fails on the
        // cast and does not read the file again.
        Assert.Throws<InvalidCastException>(() => ResourceDictionary.Load<Notice>(_f.Resources, "Texts/tip"));
    }

    [Fact]
    public void The_authoring_database_holds_nothing_in_the_game()
    {
        // A matching document is on disk, yet lookups and both ways of adding still give null,
        // even after the batch has been ended.
        _f.WriteResource("Quests/q1.json", """{"Title":"q","Days":1}""");
        var database = new AssetDbDatabase<Notice, string> { ResourceFolder = new AssetPathHolder { AssetPath = "Assets/Quests" } };

        Assert.Null(database.AddData("q1", "payload"));
        Assert.Null(database.AddDataBatchMode("q1", "payload"));
        database.EndAddDataBatch();
        Assert.Null(database.GetItemById("q1"));
    }

    [Fact]
    public void The_database_reference_is_read_once_found_and_each_miss_is_logged()
    {
        _f.T.Log.ExpectError(DatabaseReference.NotFoundMessage);
        // A miss is not remembered silently: two lookups write two error lines, which the count
        // below relies on.
        Assert.Null(DatabaseReference.Instance(_f.Resources, _f.T.World.Log));
        Assert.Null(DatabaseReference.Instance(_f.Resources, _f.T.World.Log));
        Assert.Equal(2, _f.T.Lines(LogLevel.Error).Count(l => l == DatabaseReference.NotFoundMessage));

        _f.WriteResource(DatabaseReference.RESOURCE_PATH + ".json", "{}");
        // The reference is looked up through a new store over the same folder, created once the
        // file exists.
        var withReference = new ResourceStore(_f.T.World.Log, _f.ResourcesFolder);
        var found = DatabaseReference.Instance(withReference, _f.T.World.Log);

        Assert.NotNull(found);
        Assert.Same(found, DatabaseReference.Instance(withReference, _f.T.World.Log));
        // The count is still two, so neither successful lookup logged an error.
        Assert.Equal(2, _f.T.Lines(LogLevel.Error).Count(l => l == DatabaseReference.NotFoundMessage));
    }
}
