/*
 * Checks how ResourceStore turns extension-free paths into files under its root, and which paths
 * it will not follow. Each test gets its own temporary folder with a Resources root inside it,
 * fills it through Write and reads back through the store. Warnings go to a MemoryLogSink, so
 * tests can also count what was reported. The store remembers misses, so a file generally has to
 * be written before its path is first asked for.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Engine.Tests.Content;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-res-").FullName;
    private readonly string _root;
    private readonly MemoryLogSink _log = new();
    private readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        // The root is a subfolder, which leaves room beside it for files that the store must not
        // reach.
        _root = Path.Combine(_folder, "Resources");
        Directory.CreateDirectory(_root);
        _store = new ResourceStore(new Logger(_log), _root);
    }

    public void Dispose()
    {
        // The folder is deleted before the log is checked, so a failing check cannot leave it
        // behind.
        Directory.Delete(_folder, recursive: true);
        _log.CheckErrors();
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The query is evaluated anew each time it is read, so it reflects the log at that moment.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    [Theory]
    [InlineData("Global Settings/appConfig.json")]
    [InlineData("Global Settings/appConfig.txt")]
    [InlineData("Global Settings/appConfig.bytes")]
    [InlineData("Global Settings/appConfig")]
    public void Path_finds_the_file_with_or_without_its_extension(string file)
    {
        Write(file, "content");

        // The same extension-free path must find the file in all four cases, through each of the
        // three ways of asking.
        Assert.True(_store.Exists("Global Settings/appConfig"));
        Assert.Equal("content", _store.LoadText("Global Settings/appConfig"));
        Assert.Equal("content"u8.ToArray(), _store.LoadBytes("Global Settings/appConfig"));
    }

    [Fact]
    public void Exact_name_wins_over_json_and_json_over_txt()
    {
        // All three candidates exist in folder a, and in b the txt file is written first, so the
        // result follows from the store's precedence and not from the order of creation.
        Write("a/tip", "exact");
        Write("a/tip.json", "json");
        Write("a/tip.txt", "txt");
        Write("b/tip.txt", "txt");
        Write("b/tip.json", "json");

        Assert.Equal("exact", _store.LoadText("a/tip"));
        Assert.Equal("json", _store.LoadText("b/tip"));
        // A path that includes the extension is itself an exact name, so it reaches the txt file
        // despite the better-ranked ones.
        Assert.Equal("txt", _store.LoadText("a/tip.txt"));
    }

    [Fact]
    public void Json_is_read_with_the_shared_settings_and_errors_name_the_path()
    {
        // The extra member has no counterpart in Named and must be ignored, not refused. The
        // second file breaks off in the middle, which must throw, whereas a missing file gives
        // null.
        Write("Global Settings/appConfig.json", "{\"Name\":\"x\",\"Unknown\":1}");
        Write("Global Settings/Broken.json", "{\"Name\":");

        Assert.Equal("x", _store.LoadJson<Named>("Global Settings/appConfig")!.Name);
        Assert.Null(_store.LoadJson<Named>("Global Settings/Missing"));
        var error = Assert.Throws<JsonDocumentException>(() => _store.LoadJson<Named>("Global Settings/Broken"));
        // The error names the path as the caller asked for it, without root or extension.
        Assert.Equal("Global Settings/Broken", error.SourceName);
    }

    public sealed class Named
    {
        public string? Name { get; set; }
    }

    [Fact]
    public void Folder_items_come_in_ordinal_order_of_file_name_with_loadable_paths()
    {
        Write("Tips/b.json", "b");
        Write("Tips/a.txt", "a");
        Write("Tips/B.json", "B");
        Write("Tips/_x.bytes", "_x");
        Write("Tips/notes.md", "md");
        Write("Tips/.gitkeep", "");
        Write("Tips/Sub/c.json", "c");

        // The trailing slash is accepted. The subfolder is not entered and the dot file is left
        // out.
        var items = _store.LoadAllTexts("Tips/");

        // In ordinal order B (66) comes before _ (95), a (97) and b (98). The .md ending is kept
        // because it is not one the store adds when looking up a path, so dropping it would make
        // the item unloadable.
        Assert.Equal(["Tips/B", "Tips/_x", "Tips/a", "Tips/b", "Tips/notes.md"], items.Select(i => i.Path));
        Assert.Equal(["B", "_x", "a", "b", "md"], items.Select(i => i.Text));
        Assert.All(items, i => Assert.Equal(i.Text, _store.LoadText(i.Path)));
    }

    [Fact]
    public void Missing_folder_is_empty()
    {
        Assert.Empty(_store.LoadAllTexts("ScriptableObject/Language Data"));
    }

    [Fact]
    public void Miss_is_reported_once_and_remembered()
    {
        Assert.Null(_store.LoadText("Global Settings/LocalNotification"));
        Assert.Null(_store.LoadBytes("Global Settings/LocalNotification"));
        // The file appears only after the miss, and the store must go on answering from memory:
        // both the loads and Exists still say that it is not there.
        Write("Global Settings/LocalNotification.json", "late");

        Assert.Null(_store.LoadText("Global Settings/LocalNotification"));
        Assert.False(_store.Exists("Global Settings/LocalNotification"));
        // Three failed loads, by text and by bytes, share a single warning.
        var warning = Assert.Single(Warnings);
        Assert.Contains("Global Settings/LocalNotification", warning);
    }

    [Fact]
    public void Exists_alone_reports_nothing()
    {
        // Asking whether something exists is a normal question, so a no is not logged; only a
        // failed load is.
        Assert.False(_store.Exists("nothing"));

        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Textures/../../outside")]
    [InlineData("Textures/..")]
    [InlineData("/outside")]
    [InlineData("Textures//x")]
    [InlineData("Textures/./x")]
    [InlineData("Textures\\x")]
    [InlineData("C:/outside")]
    [InlineData("Textures/a\0b")]
    [InlineData("Textures/a*b")]
    [InlineData("")]
    public void Paths_that_could_leave_the_root_are_refused(string path)
    {
        // This file sits beside the root and Textures/x.json inside it, so several of the paths
        // would find a real file if they were resolved by the file system. Null therefore means
        // refused, not missing.
        File.WriteAllText(Path.Combine(_folder, "outside.json"), "secret");
        Write("Textures/x.json", "inside");

        Assert.False(_store.Exists(path));
        Assert.Null(_store.LoadText(path));
        Assert.Null(_store.LoadBytes(path));
        // Three calls with the same path leave one warning between them.
        Assert.Contains("refused", Assert.Single(Warnings));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../Resources")]
    [InlineData("/")]
    public void Folder_listing_outside_the_root_is_refused(string folder)
    {
        // Both the folder above and the root itself contain a file, so an empty result cannot come
        // from an empty folder. ../Resources is refused although it leads back to the root.
        File.WriteAllText(Path.Combine(_folder, "outside.json"), "secret");
        Write("inside.json", "inside");

        Assert.Empty(_store.LoadAllTexts(folder));
    }

    [Fact]
    public void Empty_folder_name_lists_the_root()
    {
        Write("inside.json", "inside");

        // For a listing the empty name means the root, while as a file path it is refused.
        Assert.Equal("inside", Assert.Single(_store.LoadAllTexts("")).Path);
    }

    [Fact]
    public void Default_root_is_content_resources_next_to_the_program()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content", "Resources"), ResourceStore.DefaultRootFolder);
    }
}
