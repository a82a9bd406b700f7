using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Audio;

/// <summary>A loose sound clip: its name (the name of the item it becomes) and the resource it is read from.</summary>
public sealed record AudioClip(string name, string path)
{
    /// <summary>A clip of the game's own sounds, named after its file ("Audio/Effects/Ice Crack" is "Ice Crack").</summary>
    public static AudioClip FromResource(string path) => new(path[(path.LastIndexOf('/') + 1)..], path);
}

/// <summary>The UI sound kinds a button or toggle plays.</summary>
public enum ButtonSoundType
{
    NORMAL_BUTTON = 0,
    CLOSE_BUTTON = 1,
    OPEN_WINDOW = 2,
    HAMMER_BUTTON = 3,
    CONFIRM_DECORATION_BUTTON = 4,
    TOGGLE_BOOSTER_BUTTON = 5,
}

/// <summary>Whether a toggle plays one sound for both ways, or one for on and another for off.</summary>
public enum ToggleSoundType
{
    SAME = 0,
    ON_OFF = 1,
}

/// <summary>The item to play for a button kind.</summary>
public sealed record UIAudioItemData(ButtonSoundType buttonSoundType, string audioItemUIName);

/// <summary>An authored pick of one audio item (the controller and category are kept for the authoring tools only).</summary>
public sealed class AudioCategoryItemData
{
    public object? audioController { get; set; }
    public string audioCategory { get; set; } = "";
    public string audioItem { get; set; } = "";
}

/// <summary>Marks an item-name field for the authoring tools: they list the items of the category and of every category below it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
[Kept]
public sealed class AudioCategoryItemListAttribute(string categoryName) : Attribute
{
    public string CategoryName { get; } = categoryName;
}

/// <summary>Where a placed player makes its sound: everywhere, attached to its own object, or at its object's position.</summary>
public enum PlayPosition
{
    Global = 0,
    ChildObject = 1,
    ObjectPosition = 2,
}

/// <summary>Which channel a trigger player plays on.</summary>
public enum SoundType
{
    SFX = 0,
    Music = 1,
    AmbienceSound = 2,
}
