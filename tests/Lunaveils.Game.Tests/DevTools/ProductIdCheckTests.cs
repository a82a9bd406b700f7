/*
 * Checks which product ids the authoring aids offer and how authored ids are held to the
 * catalogue. Most tests use a catalogue of two products, so each good or bad id can be seen at a
 * glance; the last one runs the same check over the shipped content. A check returns its problems
 * as a list of messages, and an empty list means that every id was accepted.
 */
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.DevTools;
using Orvani.Lunaveils.Shop;
using Orvani.Lunaveils.Tests.Config;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.Tests.DevTools;

/// <summary>The product-id lists of the authoring aids and the check that holds authored ids to them.</summary>
public sealed class ProductIdCheckTests
{
    /// <summary>
    /// Shared by the tests of this class, which only read it; changing it in one test would affect
    /// the others.
    /// </summary>
    private static readonly ProductCatalog Catalog = new()
    {
        products = [new ProductCatalogItem { id = "coins_small" }, new ProductCatalogItem { id = "bundle_starter" }],
    };

    [Theory]
    [InlineData(false, new[] { "coins_small", "bundle_starter" })]
    [InlineData(true, new[] { "None", "coins_small", "bundle_starter" })]
    public void The_catalogue_lists_its_products_in_order_with_none_first_when_asked(bool includeNone, string[] expected)
    {
        Assert.Equal(expected, IAPUtility.GetAllProductIdsFromIAPCatalog(Catalog, includeNone));
        // The attribute must offer the same list as the utility for the same flag. ValidBundleIds
        // takes no flag and leaves "None" out in both cases.
        Assert.Equal(expected, new IAPProductCatalogAttribute(includeNone).LoadProductIds(Catalog).productIds);
        Assert.Equal(["coins_small", "bundle_starter"], IAPRow.ValidBundleIds(Catalog));
    }

    [Theory]
    [InlineData("None", true)]
    [InlineData("none", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_exact_text_None_names_no_product(string? id, bool none)
    {
        Assert.Equal(none, IAPUtility.IsBundleNone(id));
        Assert.Equal(none, new IAPProductCatalogAttribute().IsBundleNone(id));
    }

    /// <summary>
    /// The two fields follow different rules: productId must be a product, so "None" and empty text
    /// are problems there, while parentProductId may be either of them. A null problem stands for
    /// "accepted".
    /// </summary>
    [Theory]
    [InlineData("coins_small", "", null)]
    [InlineData("coins_small", "None", null)]
    [InlineData("coins_small", "bundle_starter", null)]
    [InlineData("coins_tiny", "", "productId \"coins_tiny\"")]
    [InlineData("None", "", "productId \"None\"")]
    [InlineData("", "", "productId \"\"")]
    [InlineData("coins_small", "coins_tiny", "parentProductId \"coins_tiny\"")]
    public void A_marked_field_holds_a_product_of_the_catalogue_or_none_where_it_may(string productId, string parentProductId, string? problem)
    {
        var definition = new IAPPrizeData { productId = productId, parentProductId = parentProductId };

        var problems = IAPProductCatalogCheck.Check(definition, "definition", Catalog);

        if (problem is null) Assert.Empty(problems);
        else Assert.StartsWith("definition: " + problem + " is not one of ", Assert.Single(problems));
    }

    [Fact]
    public void The_shop_lists_and_a_local_offer_record_are_held_to_the_catalogue()
    {
        // A null list is read as one without entries, so only the unknown id in the middle list is
        // reported.
        var row = new IAPRow { normalViewStandardIds = ["coins_small"], moreViewBundleIds = ["bundle_starter", "bundle_gone"], moreViewStandardIds = null };

        Assert.Equal(["iap: moreViewBundleIds lists \"bundle_gone\", which the store catalogue does not sell"], IAPProductCatalogCheck.Check(row, Catalog));
        // An offer has to refer to a real product, so "None" is a problem here, unlike in
        // parentProductId.
        Assert.Single(IAPProductCatalogCheck.Check(new IAPLocalOfferData { referredBundleId = "None" }, "offer", Catalog));
        Assert.Empty(IAPProductCatalogCheck.Check(new IAPLocalOfferData { referredBundleId = "bundle_starter" }, "offer", Catalog));
    }

    [Fact]
    public void Every_shipped_product_definition_and_shop_list_names_a_product_of_the_shipped_catalogue()
    {
        var config = ContentFixture.Resources.LoadJson<AppConfigUnified>(LocalConfigManager.DEFAULT_CONFIG_PATH)!;

        Assert.Empty(IAPProductCatalogCheck.CheckShipped(ContentFixture.Resources, new EngineLogger(), config.iap!));
        // Without any definitions the check above would pass with nothing to look at, so this
        // makes sure that some were loaded.
        Assert.NotEmpty(IAPPrizeDataLoader.Load(ContentFixture.Resources, new EngineLogger()));
    }
}
