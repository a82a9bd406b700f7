using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>The whole set of templates a level's board is built from: the element kinds' first, the board's, the specials' own and their kinds'.</summary>
public static class LevelTemplates
{
    public static void Register(TemplateRegistry templates, TileDataCenter registry)
    {
        ElementTemplates.Register(templates, registry, BoardParts.Instance);
        BoardTemplates.Register(templates, registry, BoardParts.Instance);
    }

    /// <summary>What the specials add to the board's templates: their own, their tiles' classes, and every tile's animated parts.</summary>
    private sealed class BoardParts : ISpecialTemplates
    {
        public static readonly BoardParts Instance = new();

        public void Register(TemplateRegistry templates)
        {
            SpecialTemplates.Register(templates);
            ComboKindTemplates.Register(templates);
        }

        public Action<GameObject>? TileTemplate(AbstractAssetData asset) => asset switch
        {
            StripeExplosiveData => go => BoardTemplates.BuildTile<StripeExplosiveTile>(go, this),
            ExplosiveData => go => BoardTemplates.BuildTile<ExplosiveTile>(go, this),
            _ => null,
        };

        public void AddTileViewParts(GameObject tile, Type tileClass) => SpecialTemplates.AddTileViewParts(tile, typeof(ExplosiveTile).IsAssignableFrom(tileClass));
    }
}
