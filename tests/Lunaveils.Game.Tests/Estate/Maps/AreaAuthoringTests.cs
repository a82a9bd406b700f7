/*
 * Tests the tables the map authors work with, DecorationDatabase and DecorationColliderDatabase.
 * The first reads decoration variants from a folder of the asset bundles and keeps a separate
 * dictionary by file name, which stays empty until someone fills it. The second looks up outline
 * points by key.
 */
using System.Numerics;
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Estate;

namespace Orvani.Lunaveils.Tests.Estate.Maps;

/// <summary>The authors' tables beside the stored maps: the variants of the decoration bundle and the outlines by key.</summary>
public class AreaAuthoringTests
{
    /// <summary>
    /// The list is changed in place. A missing EMPTY is added, as "b", "a" becomes "EMPTY", "a",
    /// "b", and a doubled one is reduced to one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Rose", "EMPTY", "Apple" }, new[] { "EMPTY", "Apple", "Rose" })]
    [InlineData(new[] { "b", "a" }, new[] { "EMPTY", "a", "b" })]
    [InlineData(new[] { "EMPTY", "EMPTY" }, new[] { "EMPTY" })]
    public void A_list_of_names_is_sorted_with_empty_first(string[] names, string[] sorted)
    {
        var list = names.ToList();
        DecorationDatabase.SortList(list);
        Assert.Equal(sorted, list);
    }

    [Fact]
    public void The_database_reads_every_variant_of_its_folder_once_and_files_variants_by_name()
    {
        using var f = new EstateWorldFixture();
        // The variants are added before the fixture loads, and Rose first, so the sorted result
        // cannot come from the order of adding.
        f.Variant("Rose");
        f.Variant("Apple");
        f.Load(Vector2.Zero);
        var database = new DecorationDatabase(f.Project<AssetBundleStore>(), f.Context.Resolve<DecorationModelStore>());

        Assert.Equal(["Apple", "Rose"], database.DecorationModels.Select(m => m.Name));
        Assert.Same(database.DecorationModels, database.DecorationModels);
        Assert.Null(database.GetDecorationByFileName("Rose")); // nothing is filed until the authors file it
        database.decorationDictionary["Rose"] = database.DecorationModels[1];
        Contracts.DecorationModel? answered = null;
        database.GetDecorationByFileNameAsync("Rose", m => answered = m);
        Assert.Same(database.DecorationModels[1], answered);

        database.ResourceFolder = "../decorationdata";
        Assert.Equal(2, database.DecorationModels.Count); // read once, before the folder changed
        // A fresh database has read nothing yet, so here the folder does count: one that leads
        // outside gives an empty list and no exception.
        Assert.Empty(new DecorationDatabase(f.Project<AssetBundleStore>(), f.Context.Resolve<DecorationModelStore>()) { ResourceFolder = "../x" }.DecorationModels);
    }

    [Fact]
    public void An_outline_is_found_by_its_key_and_an_unknown_key_finds_none()
    {
        var outlines = new DecorationColliderDatabase
        {
            CollidersData = [new("Fountain", [new Vector2(-1, 0), new Vector2(0, 1)]), new("Fountain", [Vector2.Zero]), new("Gazebo", [Vector2.One])],
        };

        // Fountain is entered twice; the first entry wins and the points are not merged.
        Assert.Equal([new Vector2(-1, 0), new Vector2(0, 1)], outlines.GetColliderPoints("Fountain")!);
        Assert.Null(outlines.GetColliderPoints("Bench"));
    }
}
