/*
 * Checks that ResourcesDatabase loads items lazily by id from its folder and caches the outcome,
 * misses included. The nested ParticleDatabase overrides LoadItem to record the paths that really
 * reach the loader, so a test can tell a cached answer from a fresh load.
 */
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Assets;

public sealed class ResourcesDatabaseTests : IDisposable
{
    public sealed record Particle(string Template);

    private sealed class ParticleDatabase(ResourceStore resources) : ResourcesDatabase<Particle, string>(resources)
    {
        public List<string> Loaded { get; } = new();

        protected override Particle? LoadItem(string path)
        {
            Loaded.Add(path);
            return base.LoadItem(path);
        }
    }

    private readonly AssetLoaderFixture _f = new();
    private readonly ParticleDatabase _database;

    public ResourcesDatabaseTests()
    {
        _f.WriteResource("Particles/Dust.json", """{"Template":"fx/dust"}""");
        _f.WriteResource("Particles/Leaves.json", """{"Template":"fx/leaves"}""");
        // The nested initialiser sets the path on the holder the database already has; it does not
        // replace the holder. Items are then loaded from "Particles/", the last piece of this
        // path.
        _database = new ParticleDatabase(_f.Resources) { ResourceFolder = { AssetPath = "Assets/Resources/Particles" } };
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_item_is_loaded_once_from_the_folder_and_a_miss_is_remembered()
    {
        Assert.Equal("fx/leaves", _database.GetItemById("Leaves")?.Template);
        Assert.Null(_database.GetItemById("Rain"));
        Assert.Equal("fx/dust", _database.GetItemById("Dust")?.Template);
        Assert.Equal("fx/leaves", _database.GetItemById("Leaves")?.Template);
        Assert.Null(_database.GetItemById("Rain"));

        // Five lookups cause three loads; the repeated "Leaves" and the repeated miss "Rain" come
        // from the cache.
        Assert.Equal(["Particles/Leaves", "Particles/Rain", "Particles/Dust"], _database.Loaded);
        Assert.Equal(["Leaves", "Rain", "Dust"], _database.cache!.Keys);
    }

    [Fact]
    public void Adding_and_removing_change_nothing()
    {
        Assert.Null(_database.AddData("Rain", "payload"));
        _database.RemoveData("Dust");

        Assert.Null(_database.GetItemById("Rain"));
        Assert.NotNull(_database.GetItemById("Dust"));
    }

    /// <summary>
    /// What counts is the text after the last slash, so a trailing slash gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/Particles", "Particles")]
    [InlineData("Particles", "Particles")]
    [InlineData("", "")]
    [InlineData("Assets/Resources/", "")]
    public void The_folder_name_is_the_last_piece_of_the_path(string path, string name)
    {
        var holder = new AssetPathHolder { AssetPath = path };

        Assert.Equal(name, holder.FolderName);
        Assert.Equal(name, holder.FolderName);
        Assert.Equal(name, holder.folderName);
    }
}
