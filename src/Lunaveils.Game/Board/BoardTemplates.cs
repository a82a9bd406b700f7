using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>The board's templates: cells with their frame pieces, pooled tiles, decorations and special entities.</summary>
public static class BoardTemplates
{
    public const string CELL = "Board/Cell";
    public const string WAYOUT_CELL = "Board/Cell/Wayout";
    public const string TILE = "Board/Tile";
    public const string TILE_DECORATION = "Board/TileDecoration";
    public const string GRID_DECORATION = "Board/GridDecoration";
    public const string SPECIAL_ENTITY = "Board/Special";

    public const string BOARD_LAYER = "Board";
    public const string TILE_LAYER = "Tiles";

    /// <summary>Drawing order of the frame on the board layer: above the cells and their covers.</summary>
    public const int FRAME_ORDER = 10;
    public const int GRID_DECORATION_ORDER = 2;

    private const float TileSize = 0.9f;

    /// <summary>
    /// Registers a template for every template id the registry's assets name (and the plain ones) that the element
    /// kinds' templates, registered first, left; the specials' templates and the parts
    /// they put on every tile come from <paramref name="specials"/>.
    /// </summary>
    public static void Register(TemplateRegistry templates, TileDataCenter registry, ISpecialTemplates specials)
    {
        templates.Register(CELL, go => BuildCell<GridTile>(go));
        templates.Register(WAYOUT_CELL, go => BuildCell<WayoutGrid>(go));
        templates.Register(TILE, go => BuildTile<Tile>(go, specials));
        templates.Register(TILE_DECORATION, BuildTileDecoration);
        templates.Register(GRID_DECORATION, BuildGridDecoration);
        templates.Register(SPECIAL_ENTITY, BuildSpecial);
        specials.Register(templates);
        foreach (var asset in registry.AllAssets)
        {
            if (asset.dataPrefab is not { } id || templates.IsRegistered(id)) continue;
            if (specials.TileTemplate(asset) is { } special)
            {
                templates.Register(id, special);
                continue;
            }
            switch (asset)
            {
                case GridData:
                    templates.Register(id, go => BuildCell<GridTile>(go));
                    break;
                case TileData:
                    templates.Register(id, go => BuildTile<Tile>(go, specials));
                    break;
                case TileDecorationData:
                    templates.Register(id, BuildTileDecoration);
                    break;
                case GridDecorationData:
                    templates.Register(id, BuildGridDecoration);
                    break;
                default:
                    templates.Register(id, BuildSpecial);
                    break;
            }
        }
    }

    private static void BuildCell<T>(GameObject go) where T : GridTile, new()
    {
        var background = go.AddComponent<SpriteRenderer>();
        background.SortingLayerName = BOARD_LAYER;
        background.Size = Vector2.One;
        var t = BoardArt.FrameShare;
        var b = BoardArt.BevelShare;
        (string Path, Vector2 Position, Vector2 Size)[] pieces =
        [
            ("Borders/top", new(0f, 0.5f + t / 2f), new(1f, t)),
            ("Borders/bottom", new(0f, -0.5f - t / 2f), new(1f, t)),
            ("Borders/left", new(-0.5f - t / 2f, 0f), new(t, 1f)),
            ("Borders/right", new(0.5f + t / 2f, 0f), new(t, 1f)),
            ("Edges/top left", new(-0.5f - t / 2f, 0.5f + t / 2f), new(t, t)),
            ("Edges/top right", new(0.5f + t / 2f, 0.5f + t / 2f), new(t, t)),
            ("Edges/bottom left", new(-0.5f - t / 2f, -0.5f - t / 2f), new(t, t)),
            ("Edges/bottom right", new(0.5f + t / 2f, -0.5f - t / 2f), new(t, t)),
            ("Inner Borders/top", new(0f, 0.5f - b / 2f), new(1f, b)),
            ("Inner Borders/bottom", new(0f, -0.5f + b / 2f), new(1f, b)),
            ("Inner Borders/left", new(-0.5f + b / 2f, 0f), new(b, 1f)),
            ("Inner Borders/right", new(0.5f - b / 2f, 0f), new(b, 1f)),
            ("Inner Edges/top left", new(-0.5f + b / 2f, 0.5f - b / 2f), new(b, b)),
            ("Inner Edges/top right", new(0.5f - b / 2f, 0.5f - b / 2f), new(b, b)),
            ("Inner Edges/bottom left", new(-0.5f + b / 2f, -0.5f + b / 2f), new(b, b)),
            ("Inner Edges/bottom right", new(0.5f - b / 2f, -0.5f + b / 2f), new(b, b)),
        ];
        foreach (var (path, position, size) in pieces)
        {
            var slash = path.IndexOf('/');
            var group = go.FindChild(path[..slash]) ?? go.CreateChild(path[..slash]);
            var piece = group.CreateChild(path[(slash + 1)..]);
            piece.Transform.LocalPosition = new Vector3(position, 0f);
            var renderer = piece.AddComponent<SpriteRenderer>();
            renderer.SortingLayerName = BOARD_LAYER;
            renderer.SortingOrder = FRAME_ORDER;
            renderer.Size = size;
            renderer.Enabled = false;
        }
        go.AddComponent<GridBorder>();
        go.AddComponent<T>();
    }

    /// <summary>A pooled tile of class <typeparamref name="T"/>, with the board's parts and those <paramref name="specials"/> put on every tile.</summary>
    public static void BuildTile<T>(GameObject go, ISpecialTemplates specials) where T : Tile, new()
    {
        go.AddComponent<DynamicPoolObject>();
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = TILE_LAYER;
        renderer.Size = new Vector2(TileSize);
        go.AddComponent<TileSelectable>();
        specials.AddTileViewParts(go, typeof(T));
        go.AddComponent<T>();
        go.AddComponent<TileView>();
    }

    private static void BuildTileDecoration(GameObject go)
    {
        var back = go.CreateChild("Back").AddComponent<SpriteRenderer>();
        back.SortingLayerName = TILE_LAYER;
        back.Size = Vector2.One;
        var front = go.AddComponent<SpriteRenderer>();
        front.SortingLayerName = TILE_LAYER;
        front.Size = new Vector2(0.98f);
        go.AddComponent<TileDecoration>();
    }

    private static void BuildGridDecoration(GameObject go)
    {
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = BOARD_LAYER;
        renderer.SortingOrder = GRID_DECORATION_ORDER;
        renderer.Size = Vector2.One;
        go.AddComponent<GridDecoration>();
    }

    private static void BuildSpecial(GameObject go)
    {
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = "Specials";
        renderer.Size = Vector2.One;
        go.AddComponent<SpecialEntity>();
    }
}

/// <summary>
/// What the specials add to the board's templates. The specials' classes live above the board, so the folder that
/// composes a level's templates hands them down.
/// </summary>
public interface ISpecialTemplates
{
    /// <summary>The specials' own templates: explosions, projectiles and effects.</summary>
    void Register(TemplateRegistry templates);

    /// <summary>The template of a special kind's tile; none for a kind that is no special.</summary>
    Action<GameObject>? TileTemplate(AbstractAssetData asset);

    /// <summary>The animated parts a tile of <paramref name="tileClass"/> carries, put on before the tile itself.</summary>
    void AddTileViewParts(GameObject tile, Type tileClass);
}
