namespace Orvani.Lunaveils.Foundation;

/// <summary>An authored folder path ("/" separators) and the folder's own name derived from it.</summary>
public sealed class AssetPathHolder
{
    public string AssetPath { get; set; } = "";

    /// <summary>Cache of <see cref="FolderName"/>.</summary>
    public string folderName { get; set; } = "";

    /// <summary>The last "/"-separated piece of <see cref="AssetPath"/>; empty for an empty path (and for one ending in "/").</summary>
    public string FolderName
    {
        get
        {
            if (!string.IsNullOrEmpty(folderName)) return folderName;
            if (string.IsNullOrEmpty(AssetPath)) return "";
            var pieces = AssetPath.Split('/');
            folderName = pieces[^1];
            return folderName;
        }
    }
}
