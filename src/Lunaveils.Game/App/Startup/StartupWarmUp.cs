using System.Runtime.CompilerServices;
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Storage;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.App;

/// <summary>
/// What the program's first use of the save file, the save table and the JSON reader would cost on the main thread,
/// paid on pool threads while the project container is built and the window opens: the database driver, the save
/// table (one compiled getter and setter per saved member), and the JSON contracts of the player-data document and
/// of the configuration document, which the shared contract caches keep for every later write and read. Nothing of
/// the game's state is touched; a fault here shows again where the main thread meets it, with its own report.
/// </summary>
public static class StartupWarmUp
{
    public static Task Start(string? resourcesFolder = null) => Task.WhenAll(
        Task.Run(() =>
        {
            SaveStore.WarmUp();
            RuntimeHelpers.RunClassConstructor(typeof(PlayerDataManager).TypeHandle);
            Json.Serialize(new PlayerData(), PlayerDataJson.CreateSettings());
        }),
        Task.Run(() =>
        {
            var resources = new ResourceStore(new EngineLogger(), resourcesFolder);
            if (resources.Exists(LocalConfigManager.DEFAULT_CONFIG_PATH) && resources.LoadText(LocalConfigManager.DEFAULT_CONFIG_PATH) is { } text)
                AppConfigParser.ParseJson(text);
        }));
}
