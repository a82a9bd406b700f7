namespace Orvani.Lunaveils.Config;

/// <summary>One entry of the level manifest: entry n - 1 names the file of level n.</summary>
public class LevelDataManifestModel
{
    public string levelID { get; set; } = "";
}
