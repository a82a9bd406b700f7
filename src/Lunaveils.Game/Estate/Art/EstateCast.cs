using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate's characters: how each looks, and the templates that build them as walking characters (an iso box,
/// the flip-book of every walk and idle view, the eight-facing animator, a path agent that wanders).
/// </summary>
public static class EstateCast
{
    public const string PlayerTemplate = "Estate Player";
    public const string FairyTemplate = "Estate Fairy";

    /// <summary>The template id of a story character.</summary>
    public static string NpcTemplate(GameConstants.NpcId id) => "Npc " + id;

    internal static readonly IReadOnlyDictionary<GameConstants.NpcId, CharacterLook> NpcLooks = new Dictionary<GameConstants.NpcId, CharacterLook>
    {
        [GameConstants.NpcId.Hector] = new()
        {
            Skin = Color.FromHex("#F2C7A5"), Hair = Color.FromHex("#BDBCCB"), HairStyle = HairStyle.Short, Mustache = true,
            Top = Color.FromHex("#3D3656"), Collar = Color.FromHex("#FFFFFF"), Bottom = Color.FromHex("#4C4766"), Legs = LegWear.Trousers,
            Shoes = Color.FromHex("#2A2230"), Scale = 1.05f,
        },
        [GameConstants.NpcId.Natalie] = new()
        {
            Skin = Color.FromHex("#FFE0CC"), Hair = Color.FromHex("#F7CF5C"), HairStyle = HairStyle.Bob, Bow = Color.FromHex("#FF4F86"),
            Top = Color.FromHex("#FF8FBA"), Bottom = Color.FromHex("#FF6AA3"), Legs = LegWear.Dress, Shoes = Color.FromHex("#C23B6E"),
        },
        [GameConstants.NpcId.Alex] = new()
        {
            Skin = Color.FromHex("#D9A27E"), Hair = Color.FromHex("#3A2A22"), HairStyle = HairStyle.Spiky,
            Top = Color.FromHex("#3B86E6"), Bottom = Color.FromHex("#2E4A73"), Legs = LegWear.Trousers, Shoes = Color.FromHex("#EDEAF5"),
        },
        [GameConstants.NpcId.Amelia] = new()
        {
            Skin = Color.FromHex("#FCE3D2"), Hair = Color.FromHex("#4A2A66"), HairStyle = HairStyle.Long, Necklace = Color.FromHex("#FFC93C"),
            Top = Color.FromHex("#A467EC"), Bottom = Color.FromHex("#7D42C9"), Legs = LegWear.Dress, Shoes = Color.FromHex("#3A2152"),
        },
        [GameConstants.NpcId.Tommy] = new()
        {
            Skin = Color.FromHex("#FFD3B5"), Hair = Color.FromHex("#D9823A"), HairStyle = HairStyle.Short, Cap = Color.FromHex("#E8433F"), Freckles = true,
            Top = Color.FromHex("#52C255"), Bottom = Color.FromHex("#8A5A3A"), Legs = LegWear.Shorts, Scale = 0.8f,
        },
        [GameConstants.NpcId.Gracia] = new()
        {
            Skin = Color.FromHex("#F0C9AE"), Hair = Color.FromHex("#F2F0F8"), HairStyle = HairStyle.Bun, Glasses = true, Shawl = Color.FromHex("#C9AEF5"),
            Top = Color.FromHex("#6C5BD4"), Bottom = Color.FromHex("#5A4AB8"), Legs = LegWear.Dress, Scale = 0.93f, Girth = 1.1f,
        },
    };

    internal static readonly CharacterLook PlayerLook = new()
    {
        Skin = Color.FromHex("#FFD9C2"), Hair = Color.FromHex("#C0552F"), HairStyle = HairStyle.Ponytail,
        Top = Color.FromHex("#2FB9A8"), Bottom = Color.FromHex("#33407E"), Legs = LegWear.Trousers,
    };

    private static readonly Lazy<IReadOnlyDictionary<string, FlipBookClip[]>> AllClips = new(BuildClips);

    /// <summary>The walk and idle clips of a character's template, shared by every copy of it.</summary>
    public static IReadOnlyList<FlipBookClip> ClipsOf(string templateId) => AllClips.Value[templateId];

    /// <summary>Registers the templates of the player, the fairy and the six story characters.</summary>
    public static void Register(World world)
    {
        foreach (var (id, look) in NpcLooks)
        {
            var clips = AllClips.Value[NpcTemplate(id)];
            world.Templates.Register(NpcTemplate(id), root =>
            {
                BuildWalker(root, clips, look.Scale);
                root.AddComponent<Npc>().Id = id;
            });
        }
        world.Templates.Register(PlayerTemplate, root => BuildWalker(root, AllClips.Value[PlayerTemplate], 1f));
        world.Templates.Register(FairyTemplate, root => BuildWalker(root, AllClips.Value[FairyTemplate], 0.7f));
    }

    private static IReadOnlyDictionary<string, FlipBookClip[]> BuildClips()
    {
        var all = new Dictionary<string, FlipBookClip[]>(StringComparer.Ordinal);
        foreach (var (id, look) in NpcLooks)
            all[NpcTemplate(id)] = CharacterArt.Clips(id.ToString(), (b, r, view, walking, phase) => CharacterArt.Person(b, r, look, view, walking, phase)).ToArray();
        all[PlayerTemplate] = CharacterArt.Clips("Player", (b, r, view, walking, phase) => CharacterArt.Person(b, r, PlayerLook, view, walking, phase)).ToArray();
        all[FairyTemplate] = CharacterArt.Clips("Fairy", CharacterArt.Fairy).ToArray();
        return all;
    }

    private static void BuildWalker(GameObject root, FlipBookClip[] clips, float height)
    {
        var iso = root.AddComponent<IsoTransform>();
        iso.Size = new Vector3(0.45f, height, 0.45f);
        var look = root.AddComponent<FlipBookAnimation>();
        foreach (var clip in clips) look.AddClip(clip);
        look.AnimationName = CharacterAnimator.IdlePrefix + "front";
        root.AddComponent<CharacterAnimatorEightDirection>();
        root.AddComponent<PathfindingAgent>();
        var seeker = root.AddComponent<PathSeeker>();
        seeker.IsAutoSearch = true;
        seeker.PathfindingController = root.World.FindFirst<PathfindingController>();
        root.AddComponent<AgentAnimation>();
        root.AddComponent<IsoSortingOrder>();
    }
}
