namespace Orvani.Lunaveils.Contracts;

/// <summary>A level as it travels from the level sources to the level scene: its name and its JSON text.</summary>
public class LevelContentData
{
    public string levelName { get; set; } = "";
    public string levelContent { get; set; } = "";
}
