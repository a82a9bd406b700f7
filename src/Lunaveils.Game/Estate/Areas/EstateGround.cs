using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Iso;

namespace Orvani.Lunaveils.Estate;

/// <summary>What a tap on an area can name: its walk tiles, and its decorations as boxes standing on their tile.</summary>
public static class EstateGround
{
    /// <summary>The box a decoration stands in for a tap: one tile, a little over a character's height.</summary>
    public static readonly Vector3 DecorationBox = new(1f, 1.5f, 1f);

    public static void MakeTappable(Area area)
    {
        foreach (var node in area.GetNodes())
            if (node.GetComponent<IsoTransform>() is not null) Collider(node);
        foreach (var decoration in area.decorationObjectList)
        {
            var go = decoration.sceneObject;
            if (go.GetComponent<IsoTransform>() is null)
            {
                var p = go.Transform.Position;
                // The ground point under the object: placing the iso transform there does not move it.
                go.AddComponent<IsoTransform>().Position = IsoProjection.Default.WorldToIso(new Vector2(p.X, p.Y));
            }
            var box = Collider(go);
            box.Center = new Vector3(0f, DecorationBox.Y / 2f, 0f);
            box.Size = DecorationBox;
        }
    }

    private static IsoCollider Collider(GameObject go)
    {
        var collider = go.GetComponent<IsoCollider>() ?? go.AddComponent<IsoCollider>();
        collider.Layer = EstateLayers.Ground;
        return collider;
    }
}
