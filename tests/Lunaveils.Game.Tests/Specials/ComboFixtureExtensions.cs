using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Specials;

/// <summary>Board helpers of the combination, tool and bonus-phase tests.</summary>
internal static class ComboFixtureExtensions
{
    /// <summary>One more layer of ice (one hit) on the tile.</summary>
    public static void Ice(this SpecialsFixture f, Tile tile)
    {
        var ice = f.Board.Registry.GetData<TileDecorationData>("TileDecoIce")!;
        var layer = f.Board.World.Templates.Instantiate(ice.dataPrefab ?? BoardTemplates.TILE_DECORATION, tile.GameObject, f.Context);
        tile.AddDecoration(layer.GetComponent<TileDecoration>()!, new TileDecorationEntityData(ice, 1) { col = tile.column, row = tile.row });
    }
}
