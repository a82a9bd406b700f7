using System.Numerics;
using Lunaveils.Engine.Animation;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Iso;
using Lunaveils.Engine.Rendering;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The estate's characters: how each looks, and the templates that build them. The story characters are walking
/// characters (an iso box, the flip-book of every walk and idle view, the eight-facing animator, a path agent that
/// wanders); the player's character has its two views, the one facing the camera and the one facing away, and the
/// fairy floats beside it. Everyone who walks leaves footsteps on the ground under them.
/// </summary>
public static class EstateCast
{
    public const string PlayerTemplate = "Estate Player";
    public const string FairyTemplate = "Estate Fairy";

    /// <summary>The child of the player's character that the fairy floats towards.</summary>
    public const string FairyTargetName = "Fairy Target";

    /// <summary>Where the fairy floats, from the player's feet: a step to the left and a little behind.</summary>
    public static readonly Vector3 FairyOffset = new(-0.62f, 0.22f, 0f);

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

    /// <summary>Registers the templates of the player, the fairy and the six story characters, and their dialogue portraits.</summary>
    public static void Register(World world)
    {
        EstatePortraits.Register();
        foreach (var (id, look) in NpcLooks)
        {
            var clips = AllClips.Value[NpcTemplate(id)];
            world.Templates.Register(NpcTemplate(id), root =>
            {
                BuildWalker(root, clips, look.Scale);
                root.AddComponent<Npc>().Id = id;
                root.AddComponent<PathfindingCutsceneListener>();
                Speaker(root, id.ToString(), look.Scale);
            });
        }
        world.Templates.Register(PlayerTemplate, root => BuildPlayer(root, AllClips.Value[PlayerTemplate]));
        world.Templates.Register(FairyTemplate, root => BuildFairy(root, AllClips.Value[FairyTemplate]));
    }

    /// <summary>
    /// The player's character: an agent that walks in cutscenes, placed by its movement controller, with the view
    /// facing the camera (the front-diagonal drawings) and the one facing away (the back-diagonal ones), each a state
    /// machine of standing and walking; the fairy's target floats at its side.
    /// </summary>
    private static void BuildPlayer(GameObject root, FlipBookClip[] clips)
    {
        root.Tag = Cutscenes.ActorSetter.PLAYER_ACTOR;
        Speaker(root, Cutscenes.ActorSetter.PLAYER_ACTOR, 1f);
        var iso = root.AddComponent<IsoTransform>();
        iso.Size = new Vector3(0.45f, 1f, 0.45f);
        root.AddComponent<PathfindingAgent>();
        root.AddComponent<PlayerMovementController>();
        var view = root.CreateChild("View");
        var animator = view.AddComponent<PlayerAnimator>();
        animator.animatorFront = View(view, "Front", clips, "diagonal_front", iso);
        animator.animatorBack = View(view, "Back", clips, "diagonal_back", iso);
        animator.animatorBack.GameObject.SetActive(false);
        root.AddComponent<PlayerAgentAnimation>().Animator = animator;
        root.CreateChild(FairyTargetName).Transform.LocalPosition = FairyOffset;
        AddFootSteps(root);
    }

    private static Animator View(GameObject parent, string name, FlipBookClip[] clips, string drawing, IsoTransform iso)
    {
        var go = parent.CreateChild(name);
        var look = go.AddComponent<FlipBookAnimation>();
        foreach (var clip in clips)
            if (clip.Name == CharacterAnimator.IdlePrefix + drawing || clip.Name == CharacterAnimator.WalkPrefix + drawing) look.AddClip(clip);
        look.AnimationName = CharacterAnimator.IdlePrefix + drawing;
        go.AddComponent<IsoSortingOrder>().Iso = iso;
        var machine = go.AddComponent<Animator>();
        // The names are made once: the states sample them every frame.
        var (idleName, walkName) = (CharacterAnimator.IdlePrefix + drawing, CharacterAnimator.WalkPrefix + drawing);
        var idle = new AnimationClipState("Idle", 1f, loop: true) { Sample = (_, _) => look.AnimationName = idleName };
        var walk = new AnimationClipState("Walk", 1f, loop: true) { Sample = (_, _) => look.AnimationName = walkName };
        var controller = new AnimatorController("Idle", idle, walk);
        controller.AddTransition(new AnimatorTransition { From = "Idle", To = "Walk", Bool = PlayerAnimator.KeyAnimatorIsWalking, BoolValue = true });
        controller.AddTransition(new AnimatorTransition { From = "Walk", To = "Idle", Bool = PlayerAnimator.KeyAnimatorIsWalking, BoolValue = false });
        machine.Controller = controller;
        return machine;
    }

    /// <summary>
    /// The fairy: it drifts after its target, faces the way its walker steps (the pivot mirrors it), bobs up and down,
    /// and hides while a cinematic plays. The scene gives it its target and its walker.
    /// </summary>
    private static void BuildFairy(GameObject root, FlipBookClip[] clips)
    {
        root.Tag = Cutscenes.ActorSetter.FAIRY_ACTOR;
        Speaker(root, Cutscenes.ActorSetter.FAIRY_ACTOR, 0.7f);
        var follow = root.AddComponent<FollowTarget2D>();
        follow.Distance = 0f;
        follow.Speed = 4f;
        follow.RotateTowardsTarget = true;
        root.AddComponent<FairyMovement>();
        root.AddComponent<FairyPivotSetter>();
        var pivot = root.CreateChild("Pivot");
        var sprite = pivot.CreateChild("Sprite");
        var look = sprite.AddComponent<FlipBookAnimation>();
        foreach (var clip in clips) look.AddClip(clip);
        look.AnimationName = CharacterAnimator.IdlePrefix + "diagonal_front";
        look.Size = CharacterArt.SpriteSize * 0.7f;
        sprite.AddComponent<IsoSortingOrder>();
        sprite.AddComponent<FairyView>().floatingDistance = 0.06f;
    }

    /// <summary>Makes the fairy beside the player's character: it floats to the character's fairy target and faces its steps.</summary>
    public static GameObject PlaceFairy(global::Lunaveils.Engine.Scenes.Scene scene, GameObject player)
    {
        var fairy = scene.World.Templates.Instantiate(FairyTemplate, scene, scene.Context);
        var target = player.FindChild(FairyTargetName)?.Transform ?? player.Transform;
        fairy.GetComponent<FairyMovement>()!.fairyTarget = target;
        var pivot = fairy.GetComponent<FairyPivotSetter>()!;
        pivot._fairyPivot = fairy.FindChild("Pivot")!.Transform;
        pivot._parentTransform = player.Transform;
        pivot._pathAgent = player.GetComponent<PathfindingAgent>();
        return fairy;
    }

    /// <summary>What a cutscene's talk balloon points at: the character's id, the balloon just over its head.</summary>
    private static void Speaker(GameObject root, string id, float height)
    {
        var speaker = root.AddComponent<Cutscenes.IsometricObjectIdentifier>();
        speaker.isometric_id = id;
        speaker.offset = 1.25f * height + 0.2f;
    }

    /// <summary>Footsteps that follow the character's walks, on the ground the sensor finds under it.</summary>
    private static void AddFootSteps(GameObject root)
    {
        var walk = root.GetComponent<ICharacterWalk>() ?? root.AddComponent<AgentWalkEvents>();
        root.AddComponent<FootStepAudioTrigger>().Listen(walk.OnWalkBegin, walk.OnWalkEnd);
        root.AddComponent<GroundContactSensor>();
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
        AddFootSteps(root);
    }
}
