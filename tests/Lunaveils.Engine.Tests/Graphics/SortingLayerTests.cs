/*
 * Checks that a drawable's sorting layer is an index looked up by name in the order of its own
 * world, and that a malformed order is refused. Drawable makes a sprite renderer on a named layer
 * in a given world.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Tests.Graphics;

public sealed class SortingLayerTests
{
    private static SpriteRenderer Drawable(World world, string layer)
    {
        var sprite = world.CreateObject("drawn").AddComponent<SpriteRenderer>();
        sprite.SortingLayerName = layer;
        return sprite;
    }

    [Fact]
    public void A_world_sorts_by_its_own_order_and_a_drawable_follows_a_replaced_order()
    {
        var world = new World();
        var board = Drawable(world, "Board");
        var effects = Drawable(world, "Effects");

        // The engine's own order knows no board layer: it sorts with the default one.
        Assert.Equal(world.SortingLayers.IndexOf(SortingLayers.DefaultName), board.SortingLayer);
        Assert.True(board.SortingLayer < effects.SortingLayer);

        // Replaced after the sprites were made: Board must now give 2 and Effects 1, without the
        // names being set again.
        world.SortingLayers = new SortingLayers(["Default", "Effects", "Board"]);
        Assert.Equal(2, board.SortingLayer);
        Assert.True(board.SortingLayer > effects.SortingLayer);

        var other = new World();
        // The other world still has the engine's order, so the same name gives a different index
        // there.
        Assert.NotEqual(board.SortingLayer, Drawable(other, "Board").SortingLayer);
    }

    /// <summary>
    /// The first order has no Default layer, the second names it twice.
    /// </summary>
    [Theory]
    [InlineData("Background,Overlay")]
    [InlineData("Default,Board,Default")]
    public void An_order_without_a_default_or_with_a_layer_twice_is_refused(string order)
    {
        Assert.Throws<ArgumentException>(() => new SortingLayers(order.Split(',')));
    }
}
