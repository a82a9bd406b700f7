using System.Numerics;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The dialogue portraits of the estate's characters, drawn like their walking figures: each a skeleton at
/// "Dialogue/Portraits/" + the actor id, with a breathing "normal" loop and a short animation per expression that
/// hops into the mood and holds it.
/// </summary>
public static class EstatePortraits
{
    public const string PathPrefix = "Dialogue/Portraits/";
    public const string Skin = "default";
    public const string PlayerActor = "Player";
    public const string FairyActor = "Fairy";

    private const int LoopFrames = 8;
    private const float LoopFps = 4f;
    private const int MoodFrames = 5;
    private const float MoodFps = 12f;

    /// <summary>The picture's size relative to its height; the dialogue view fits it into its place.</summary>
    public static readonly Vector2 Size = new(0.9f, 1f);

    private static readonly Vector2 CachePixels = new(360, 400);

    private static readonly (string Animation, PortraitMood Mood)[] Moods =
    [
        ("annoyed", PortraitMood.Annoyed), ("concerned", PortraitMood.Concerned), ("happy", PortraitMood.Happy), ("hyped", PortraitMood.Hyped),
        ("idle", PortraitMood.Idle), ("sad", PortraitMood.Sad), ("shocked", PortraitMood.Shocked), ("thinking", PortraitMood.Thinking),
    ];

    private static readonly Lazy<IReadOnlyDictionary<string, PortraitSkeletonData>> All = new(Build);

    /// <summary>The actor ids that have a portrait.</summary>
    public static IEnumerable<string> Actors => All.Value.Keys;

    /// <summary>Puts every portrait into the portrait library (again and again is harmless).</summary>
    public static void Register()
    {
        foreach (var (actor, skeleton) in All.Value) PortraitLibrary.Register(PathPrefix + actor, skeleton);
    }

    private static IReadOnlyDictionary<string, PortraitSkeletonData> Build()
    {
        var all = new Dictionary<string, PortraitSkeletonData>(StringComparer.Ordinal);
        foreach (var (id, look) in EstateCast.NpcLooks)
            all[id.ToString()] = Skeleton(id.ToString(), (b, r, mood, phase, hop) => CharacterArt.Portrait(b, r, look, mood, phase, hop));
        all[PlayerActor] = Skeleton(PlayerActor, (b, r, mood, phase, hop) => CharacterArt.Portrait(b, r, EstateCast.PlayerLook, mood, phase, hop));
        all[FairyActor] = Skeleton(FairyActor, CharacterArt.FairyPortrait);
        return all;
    }

    private delegate void Painter(IRenderBackend b, Rect r, PortraitMood mood, float phase, float hop);

    private static PortraitSkeletonData Skeleton(string actor, Painter paint)
    {
        var animations = new Dictionary<string, PortraitAnimation>(StringComparer.Ordinal);
        var loop = new Sprite[LoopFrames];
        for (var i = 0; i < LoopFrames; i++)
        {
            var phase = i / (float)LoopFrames;
            loop[i] = Sprite.FromPainter($"Portrait {actor} normal {i}", Size, (b, r, _) => paint(b, r, PortraitMood.Normal, phase, 0f), CachePixels);
        }
        animations[PortraitSkeletonData.StartAnimation] = new PortraitAnimation(loop, LoopFps);
        foreach (var (name, mood) in Moods)
        {
            var frames = new Sprite[MoodFrames];
            for (var i = 0; i < MoodFrames; i++)
            {
                var t = i / (float)(MoodFrames - 1);
                var hop = MathF.Sin(MathF.PI * t);
                frames[i] = Sprite.FromPainter($"Portrait {actor} {name} {i}", Size, (b, r, _) => paint(b, r, mood, t, hop), CachePixels);
            }
            animations[name] = new PortraitAnimation(frames, MoodFps);
        }
        return new PortraitSkeletonData(actor, [Skin], animations);
    }
}
