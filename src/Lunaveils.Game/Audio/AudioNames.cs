using Lunaveils.Engine.Audio;

namespace Orvani.Lunaveils.Audio;

/// <summary>
/// The authored values of the audio object: which item plays at each moment, the categories, the clips of the
/// effect players and the mixer snapshots. The items themselves (their files and levels) are in the resource
/// "Audio/Audio Items".
/// </summary>
public static class AudioNames
{
    public const string BGM = "BGM";
    public const string UI = "UI";
    public const string ENVIRONMENT = "Environment";
    public const string MATCH_THREE = "Match Three";
    public const string EXPLOSION = "Match Three Explosion";
    public const string TILE_DECORATION = "Match Three Tile Decoration";
    public const string VOICE_OVER = "VO";

    // Music and jingles.
    public const string TITLE_THEME = "Title Theme";
    public const string ESTATE_THEME = "Estate Theme";
    public const string LEVEL_THEME = "Level Theme";
    public const string BONUS_THEME = "Bonus Theme";
    public const string LEVEL_START_JINGLE = "Level Start Jingle";
    public const string LEVEL_COMPLETE_JINGLE = "Level Complete Jingle";
    public const string WIN_FANFARE = "Win Fanfare";
    public const string OUT_OF_MOVES = "Out Of Moves";
    public const string LEVEL_LOST = "Level Lost";
    public const string DAY_COMPLETE_JINGLE = "Day Complete Jingle";
    public const string AREA_RESTORED_JINGLE = "Area Restored Jingle";
    public const string NEW_DAY_JINGLE = "New Day Jingle";

    // Effects of the effects manager.
    public const string SWAP = "Swap";
    public const string SWAP_BACK = "Swap Back";
    public const string RESHUFFLE = "Reshuffle";
    public const string RESHUFFLE_MOVE = "Reshuffle Move";
    public const string TILE_SELECT = "Tile Select";
    public const string TILE_LAND = "Tile Land";

    // Interface.
    public const string BUTTON_CLICK = "Button Click";
    public const string BUTTON_CLOSE = "Button Close";
    public const string WINDOW_OPEN = "Window Open";
    public const string HAMMER_TAP = "Hammer Tap";
    public const string DECORATION_CONFIRM = "Decoration Confirm";
    public const string BOOSTER_TOGGLE = "Booster Toggle";
    public const string MOVES_ADDED = "Moves Added";

    // Footsteps, one loop per ground.
    public const string STEPS_GRASS = "Steps Grass";
    public const string STEPS_STONE = "Steps Stone";
    public const string STEPS_WOOD = "Steps Wood";

    /// <summary>The clips the effect players are authored with.</summary>
    public static class Clips
    {
        public static readonly AudioClip IceCrack = AudioClip.FromResource("Audio/Effects/Ice Crack");
        public static readonly AudioClip LayerPop = AudioClip.FromResource("Audio/Effects/Layer Pop");
        public static readonly AudioClip SpawnPop = AudioClip.FromResource("Audio/Effects/Spawn Pop");
        public static readonly AudioClip GoalWhoosh = AudioClip.FromResource("Audio/Effects/Goal Whoosh");
        public static readonly AudioClip GoalCollect = AudioClip.FromResource("Audio/Effects/Goal Collect");
        public static readonly AudioClip TileFlip = AudioClip.FromResource("Audio/Effects/Swap");
        public static readonly AudioClip GardenDay = AudioClip.FromResource("Audio/Estate/Garden Day");
        public static readonly AudioClip GardenNight = AudioClip.FromResource("Audio/Estate/Garden Night");
        public static readonly AudioClip Fountain = AudioClip.FromResource("Audio/Estate/Fountain");
    }

    /// <summary>Every scene starts from this mix.</summary>
    public static readonly AudioMixerSnapshot DefaultSnapshot = new("Default");

    /// <summary>Under the win fanfare the board's effects step back.</summary>
    public static readonly AudioMixerSnapshot ResultWinSnapshot = new("Result Win", MusicDecibels: 0f, SfxDecibels: -6f);
}
