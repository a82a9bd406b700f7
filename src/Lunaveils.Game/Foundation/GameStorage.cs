using Lunaveils.Engine.Storage;

namespace Orvani.Lunaveils.Foundation;

/// <summary>The game's own data folder: its name under the user's data home, and the variable that moves it.</summary>
public static class GameStorage
{
    public const string AppFolderName = "Lunaveils";
    public const string DataDirectoryVariable = "LUNAVEILS_DATA_DIR";

    public static StoragePaths FromEnvironment() => StoragePaths.FromEnvironment(AppFolderName, DataDirectoryVariable);
}
