using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Level;
using Orvani.Lunaveils.Specials;
using Orvani.Lunaveils.UI;

namespace Orvani.Lunaveils.Audio;

/// <summary>
/// Gives the objects the game builds their sounds, as an authored scene would carry them: the screens and templates
/// are written in code that knows nothing of sound, so the audio root hands every built scene and every new
/// template copy to <see cref="Apply"/>, which adds the sound components the objects call for. Objects that already
/// carry a sound component keep theirs.
/// <list type="bullet">
/// <item>Buttons click with their kind: close buttons (named "Close", or popping their state) the close sound,
/// buttons that go to a state the open-window sound, the rest the normal click. Full-screen catchers ("Blocker",
/// "Dim") stay silent.</item>
/// <item>Toggles click too: the pre-level boosters with the booster sound, the level's tools with the hammer sound.
/// The toggles named "Toggle Music" and "Toggle SFX" are the settings switches.</item>
/// <item>Tiles get their select, drop and flip sounds; the area and flying specials' explosions their explosion
/// sound; ice, layer and blocker breaks their clips; the goal objects' flights their clips.</item>
/// </list>
/// </summary>
public static class AudioAuthoring
{
    public const string MUSIC_SWITCH = "Toggle Music";
    public const string SFX_SWITCH = "Toggle SFX";

    /// <summary>The effect templates whose copies sound, with their clip.</summary>
    private static readonly Dictionary<string, AudioClip> DecorationClips = new(StringComparer.Ordinal)
    {
        [SpecialTemplates.DECORATION_BREAK] = AudioNames.Clips.IceCrack,
        [SpecialTemplates.BLOCKER_BREAK] = AudioNames.Clips.IceCrack,
        [SpecialTemplates.JELLY_BREAK] = AudioNames.Clips.LayerPop,
        [SpecialTemplates.CAKE_LAYER] = AudioNames.Clips.LayerPop,
        [SpecialTemplates.PANCAKE_LAYER] = AudioNames.Clips.LayerPop,
    };

    /// <summary>Adds the sound components a built tree calls for; <paramref name="templateId"/> names the template it was made from.</summary>
    public static void Apply(GameObject root, string? templateId = null)
    {
        if (root.IsDestroyed) return;
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true)) Author(button);
        foreach (var toggle in root.GetComponentsInChildren<Toggle>(includeInactive: true)) Author(toggle);
        foreach (var tile in root.GetComponentsInChildren<Tile>(includeInactive: true))
        {
            if (tile.GetComponent<TileAudioController>() is null) Add<TileAudioController>(tile.GameObject);
        }
        foreach (var pops in root.GetComponentsInChildren<GoalObjectPop>(includeInactive: true))
        {
            if (pops.GetComponent<GoalObjectAudio>() is not null) continue;
            var audio = Add<GoalObjectAudio>(pops.GameObject);
            audio.audioClipOnSpawn = AudioNames.Clips.GoalWhoosh;
            audio.audioClipOnArrive = AudioNames.Clips.GoalCollect;
        }
        if (templateId is null) return;
        if (templateId is SpecialTemplates.AREA_EXPLOSION or SpecialTemplates.FLYING_EXPLOSION && root.GetComponent<ExplosiveMatchSoundPlayer>() is null)
            Add<ExplosiveMatchSoundPlayer>(root).explosiveType = templateId == SpecialTemplates.AREA_EXPLOSION ? ExplosiveType.AREA : ExplosiveType.FLYING;
        if (DecorationClips.TryGetValue(templateId, out var clip) && root.GetComponent<TileDecorationAudioEffectPlayer>() is null)
            Add<TileDecorationAudioEffectPlayer>(root).audioClip = clip;
    }

    /// <summary>The sound kind of a button, from how it is built and what it does.</summary>
    public static ButtonSoundType KindOf(Button button)
    {
        var name = button.GameObject.Name;
        if (button.Round || name.Contains("Close", StringComparison.Ordinal)) return ButtonSoundType.CLOSE_BUTTON;
        return button.GetComponent<UIButtonBehaviour>()?.stateTransitionBehavior switch
        {
            EnumButtonBehavior.PopState => ButtonSoundType.CLOSE_BUTTON,
            EnumButtonBehavior.GoToState => ButtonSoundType.OPEN_WINDOW,
            _ => ButtonSoundType.NORMAL_BUTTON,
        };
    }

    /// <summary>The sound kind of a toggle.</summary>
    public static ButtonSoundType KindOf(Toggle toggle)
    {
        if (toggle.GetComponent<GUIToggleBooster>() is not null) return ButtonSoundType.TOGGLE_BOOSTER_BUTTON;
        if (toggle.GameObject.GetComponentInParent<CanvasGUIGame>() is not null) return ButtonSoundType.HAMMER_BUTTON;
        return ButtonSoundType.NORMAL_BUTTON;
    }

    private static void Author(Button button)
    {
        var go = button.GameObject;
        if (go.Name is "Blocker" or "Dim") return;
        if (go.GetComponent<PlayButtonSoundOnClick>() is not null || go.GetComponent<PlayAudioItemOnClick>() is not null) return;
        Add<PlayButtonSoundOnClick>(go).buttonSoundType = KindOf(button);
    }

    private static void Author(Toggle toggle)
    {
        var go = toggle.GameObject;
        if (go.Name == MUSIC_SWITCH && go.GetComponent<GUIToggleMusic>() is null) Add<GUIToggleMusic>(go);
        if (go.Name == SFX_SWITCH && go.GetComponent<GUIToggleSFX>() is null) Add<GUIToggleSFX>(go);
        if (go.GetComponent<PlayToggleSoundOnClick>() is not null) return;
        Add<PlayToggleSoundOnClick>(go).buttonSoundType = KindOf(toggle);
    }

    /// <summary>Adds a component as a template would: injected from the object's scene container, then woken.</summary>
    private static T Add<T>(GameObject go) where T : Component, new()
    {
        using (go.World.BeginConstruction(go.Scene.Context)) return go.AddComponent<T>();
    }
}
