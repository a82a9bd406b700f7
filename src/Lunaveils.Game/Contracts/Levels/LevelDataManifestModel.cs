namespace Orvani.Lunaveils.Contracts;

/// <summary>One entry of the level manifest: entry n - 1 names the file of level n.</summary>
public class LevelDataManifestModel
{
    public LevelDataManifestModel()
    {
    }

    public LevelDataManifestModel(string levelID)
    {
        this.levelID = levelID;
    }

    public string levelID { get; set; } = "";
}
