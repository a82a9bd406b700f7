/*
 * Checks how AssetBundleStore finds bundles, which are folders under a root, and loads assets from
 * them by bundle and name. The tests write real files below a temporary folder through Write and
 * then ask a store opened on the root. Dispose deletes the whole temporary folder afterwards.
 */
using Lunaveils.Engine.Content;

namespace Lunaveils.Engine.Tests.Content;

public sealed class AssetBundleStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-bundles-").FullName;
    private readonly string _root;

    public AssetBundleStoreTests()
    {
        // Only the path is made here. The root stays missing until a test creates it, which the
        // first Initialise check needs, and it lies one level down so that names with .. have
        // somewhere to lead.
        _root = Path.Combine(_folder, "Bundles");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Initialise_says_whether_there_is_any_bundle()
    {
        var store = new AssetBundleStore(_root);
        Assert.False(store.Initialise());

        Directory.CreateDirectory(_root);
        // An existing root without a bundle folder counts as having none, just like a missing
        // root.
        Assert.False(store.Initialise());

        Write("ui/Panel.json", "{}");
        Assert.True(store.Initialise());
    }

    [Fact]
    public void Bundle_names_are_listed_in_ordinal_order()
    {
        Write("ui/a.json", "");
        Write("Estate/a.json", "");
        Write("cutscenes/a.json", "");
        Directory.CreateDirectory(Path.Combine(_root, ".cache"));

        // Ordinal order puts capitals before small letters, so Estate precedes cutscenes. The
        // folder starting with a dot is not a bundle.
        Assert.Equal(["Estate", "cutscenes", "ui"], new AssetBundleStore(_root).GetBundleNames());
    }

    [Fact]
    public async Task Asset_is_loaded_by_bundle_and_name()
    {
        Write("ui/Panel.json", "panel");
        Write("ui/Icons/Star.bytes", "star");
        var store = new AssetBundleStore(_root);

        Assert.Equal("panel", await store.LoadTextAsync("ui", "Panel"));
        // Names carry no extension, and an asset may sit in a subfolder of its bundle.
        Assert.Equal("star"u8.ToArray(), await store.LoadBytesAsync("ui", "Icons/Star"));
    }

    /// <summary>
    /// The first two name nothing that exists. The others would lead to the real ui/Panel.json if
    /// the parts were simply joined, so null there shows that the name itself was refused.
    /// </summary>
    [Theory]
    [InlineData("ui", "Missing")]
    [InlineData("nobundle", "Panel")]
    [InlineData("..", "Bundles/ui/Panel")]
    [InlineData("ui/..", "ui/Panel")]
    [InlineData("ui", "../ui/Panel")]
    [InlineData("", "ui/Panel")]
    public async Task Unknown_or_refused_names_give_nothing(string bundle, string asset)
    {
        Write("ui/Panel.json", "panel");
        var store = new AssetBundleStore(_root);

        Assert.Null(await store.LoadTextAsync(bundle, asset));
        Assert.Null(await store.LoadBytesAsync(bundle, asset));
    }
}
