/*
 * Draws an animated face from circles, ellipses, rings and lines. Create puts the component and an
 * image on one object and makes the image's painter call Draw; Initialize picks the expression and
 * restarts the clock that Update advances. Draw paints backdrop, face, eyes and mouth from back to
 * front, so the order of its calls decides what covers what. Sizes derive almost wholly from the
 * smaller side of the rectangle, and y grows downward.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation.Style;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// The character portrait of a notification: a character drawn in code, its face set by the expression and gently
/// animated by the portrait animation the expression names. The name says whose portrait it is.
/// </summary>
public sealed class ModalPortrait : Component
{
    /// <summary>
    /// Seconds since the last Initialize, in unscaled time, so the face keeps moving while game
    /// time is slowed or stopped. Bob, stars and tear all take their phase from it.
    /// </summary>
    private float _time;

    public string actorName { get; private set; } = "";
    public ActorExpression expression { get; private set; } = ActorExpression.None;

    /// <summary>The portrait animation playing, named by the expression.</summary>
    public string startingAnimation { get; private set; } = "";

    /// <summary>The portrait animation of an expression.</summary>
    public static string PortraitAnimation(ActorExpression expression) => "portrait_" + expression.ToString().ToLowerInvariant();

    /// <summary>Takes the actor and expression and starts the expression's animation from its beginning.</summary>
    public void Initialize(string actor, ActorExpression face)
    {
        actorName = actor;
        expression = face;
        startingAnimation = PortraitAnimation(face);
        _time = 0f;
    }

    protected override void Update() => _time += Time.UnscaledDeltaTime;

    /// <summary>An image under <paramref name="parent"/> that draws the portrait.</summary>
    public static ModalPortrait Create(GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        var rect = UIKit.Child(parent, "Portrait").Place(anchor, size, offset, pivot);
        var portrait = rect.GameObject.AddComponent<ModalPortrait>();
        var image = rect.GameObject.AddComponent<Image>();
        // The portrait is decoration and should not take pointer hits.
        image.RaycastTarget = false;
        // The painter holds the component, not a copy of its state, so a later Initialize shows at
        // the next paint without rebuilding the image.
        image.Painter = (b, r, _) => portrait.Draw(b, r);
        return portrait;
    }

    private void Draw(IRenderBackend b, Rect r)
    {
        // Until Initialize gives an expression the image paints nothing, not even the backdrop.
        if (expression == ActorExpression.None) return;
        var size = MathF.Min(r.Width, r.Height);
        var hyped = expression == ActorExpression.Hyped;
        // Hyped hops: the negated absolute sine only moves the face up, by at most 5 units at size
        // 100. Other expressions sway up and down by 1.5 units, one cycle taking about 3.1 s.
        var bob = hyped ? -MathF.Abs(MathF.Sin(_time * 7f)) * size * 0.05f : MathF.Sin(_time * 2f) * size * 0.015f;
        var c = r.Center + new Vector2(0, bob);
        var radius = size * 0.36f;

        // The backdrop uses the rectangle's centre and stays still; everything placed from c moves
        // with the bob.
        b.FillRadialGradient(r.Center, size * 0.52f, Palette.Glow.WithAlpha(0.55f), Palette.Glow.WithAlpha(0f));
        b.FillCircle(r.Center, size * 0.44f, Palette.Outline);
        b.FillRadialGradient(r.Center, size * 0.4f, Palette.PanelTop.Lighten(0.25f), Palette.PanelBottom);
        // The face outline is a fixed 5 units wide and does not scale with the portrait.
        b.FillCircle(c, radius + 5f, Palette.Outline);
        b.FillRadialGradient(c, radius, Palette.GoldLight, Palette.Gold);
        b.FillCircle(c + new Vector2(radius * 0.42f, radius * 0.35f), radius * 0.13f, Palette.Gold.Darken(0.08f));
        b.FillCircle(c + new Vector2(-radius * 0.5f, -radius * 0.42f), radius * 0.09f, Palette.Gold.Darken(0.08f));
        b.FillEllipse(c + new Vector2(-radius * 0.52f, radius * 0.18f), new Vector2(radius * 0.16f, radius * 0.1f), Palette.Heart.WithAlpha(0.35f));
        b.FillEllipse(c + new Vector2(radius * 0.52f, radius * 0.18f), new Vector2(radius * 0.16f, radius * 0.1f), Palette.Heart.WithAlpha(0.35f));
        DrawEyes(b, c, radius);
        DrawMouth(b, c, radius);
        if (hyped)
        {
            for (var i = 0; i < 3; i++)
            {
                // Three stars sit 120 degrees apart and circle the moving face at 2.5 radians per
                // second, one turn in about 2.5 s.
                var a = _time * 2.5f + i * MathF.Tau / 3f;
                Icons.Star(b, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 1.25f, radius * 0.32f, Palette.GoldLight, Palette.Outline);
            }
        }
    }

    private void DrawEyes(IRenderBackend b, Vector2 c, float radius)
    {
        var eyeY = c.Y - radius * 0.12f;
        // A thinking face looks up and to the right; at radius 36 the eyes shift by 1.8 units each
        // way.
        var look = expression == ActorExpression.Thinking ? new Vector2(radius * 0.05f, -radius * 0.05f) : Vector2.Zero;
        foreach (var side in new[] { -1f, 1f })
        {
            // A side of -1 is the left eye and 1 the right, so one set of offsets serves both as
            // mirror images.
            var eye = new Vector2(c.X + side * radius * 0.32f, eyeY);
            switch (expression)
            {
                case ActorExpression.Happy:
                case ActorExpression.Hyped:
                    b.FillRing(eye, radius * 0.08f, radius * 0.15f, 180f, 360f, Palette.Outline);
                    // Continue moves on to the other eye, so these expressions get neither the
                    // plain eye below nor brows.
                    continue;
                case ActorExpression.Shocked:
                    b.FillCircle(eye, radius * 0.15f, Color.White);
                    b.FillCircle(eye, radius * 0.08f, Palette.Outline);
                    continue;
            }
            b.FillEllipse(eye + look, new Vector2(radius * 0.1f, radius * 0.14f), Palette.Outline);
            b.FillCircle(eye + look + new Vector2(-radius * 0.03f, -radius * 0.05f), radius * 0.04f, Color.White);
            // Brows: sloping down to the middle when annoyed, up to the middle when sad or concerned.
            var inner = eye + new Vector2(-side * radius * 0.14f, -radius * 0.24f);
            // Inner is the end nearer the nose on both sides because its x offset is multiplied by
            // -side. At radius 36 an annoyed brow drops 2.16 units at the inner end and rises 1.44
            // at the outer.
            var outer = eye + new Vector2(side * radius * 0.14f, -radius * 0.24f);
            switch (expression)
            {
                case ActorExpression.Annoyed:
                    b.DrawLine(inner + new Vector2(0, radius * 0.06f), outer - new Vector2(0, radius * 0.04f), radius * 0.05f, Palette.Outline);
                    break;
                case ActorExpression.Sad:
                case ActorExpression.Concerned:
                    b.DrawLine(inner - new Vector2(0, radius * 0.06f), outer + new Vector2(0, radius * 0.03f), radius * 0.05f, Palette.Outline);
                    break;
            }
        }
    }

    private void DrawMouth(IRenderBackend b, Vector2 c, float radius)
    {
        var mouth = new Vector2(c.X, c.Y + radius * 0.32f);
        switch (expression)
        {
            case ActorExpression.Happy:
                // An inner radius of 0 fills the half disc, giving an open mouth instead of a
                // curved line.
                b.FillRing(mouth - new Vector2(0, radius * 0.1f), 0f, radius * 0.22f, 0f, 180f, Palette.Outline);
                break;
            case ActorExpression.Hyped:
                b.FillRing(mouth - new Vector2(0, radius * 0.1f), 0f, radius * 0.26f, 0f, 180f, Palette.Outline);
                // Painted over the dark mouth and kept inside it: its lowest point is 0.12 of the
                // radius below the mouth point, against 0.16 for the mouth.
                b.FillRing(mouth - new Vector2(0, radius * 0.02f), 0f, radius * 0.14f, 20f, 160f, Palette.Heart);
                break;
            case ActorExpression.Shocked:
                b.FillEllipse(mouth, new Vector2(radius * 0.1f, radius * 0.14f), Palette.Outline);
                break;
            case ActorExpression.Sad:
                // The sweep covers the half opposite to the default smile's 20 to 160 degrees,
                // which turns the curve into a frown; the centre moves down to keep the arc near
                // the mouth point.
                b.FillRing(mouth + new Vector2(0, radius * 0.12f), radius * 0.14f, radius * 0.2f, 200f, 340f, Palette.Outline);
                // The tear slides down 0.2 of the radius every 1.6 s, then jumps back to the top.
                // At 2.0 s the remainder is 0.4, a quarter of the way, or 1.8 units at radius 36.
                var tear = new Vector2(c.X + radius * 0.38f, c.Y + radius * 0.1f + (_time % 1.6f) / 1.6f * radius * 0.2f);
                b.FillCircle(tear, radius * 0.07f, Palette.TileBlue.Lighten(0.3f));
                break;
            case ActorExpression.Annoyed:
            case ActorExpression.Concerned:
                b.FillRing(mouth + new Vector2(0, radius * 0.1f), radius * 0.12f, radius * 0.17f, 210f, 330f, Palette.Outline);
                break;
            case ActorExpression.Thinking:
                b.DrawLine(mouth + new Vector2(-radius * 0.1f, 0), mouth + new Vector2(radius * 0.12f, -radius * 0.03f), radius * 0.05f, Palette.Outline);
                // Thought bubbles climb to the upper right and grow, with radii of 0.05, 0.075 and
                // 0.1 of the face radius.
                for (var i = 0; i < 3; i++)
                    b.FillCircle(c + new Vector2(radius * (0.75f + i * 0.22f), -radius * (0.75f + i * 0.2f)), radius * (0.05f + i * 0.025f), Color.White.WithAlpha(0.85f));
                break;
            // Expressions without a case of their own get a plain smile; None does not come this
            // far, as Draw returns early.
            default:
                b.FillRing(mouth - new Vector2(0, radius * 0.12f), radius * 0.13f, radius * 0.19f, 20f, 160f, Palette.Outline);
                break;
        }
    }
}
