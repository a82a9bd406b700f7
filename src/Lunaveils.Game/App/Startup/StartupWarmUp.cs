using System.Runtime.CompilerServices;
using Lunaveils.Engine.Content;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Data;
using EngineLogger = Lunaveils.Engine.Logging.Logger;

namespace Orvani.Lunaveils.App;

/// <summary>
/// What the program's first use of the save table and of the JSON reader would cost on the main thread, paid on a
/// pool thread while the window opens and the project container is built: the save table (one compiled getter and
/// setter per saved member) and the JSON contracts of the configuration document, which the shared contract cache
/// keeps for every later read. Nothing of the game's state is touched; a fault here shows again where the main
/// thread meets it, with its own report.
/// </summary>
public static class StartupWarmUp
{
    public static Task Start(string? resourcesFolder = null) => Task.Run(() =>
    {
        RuntimeHelpers.RunClassConstructor(typeof(PlayerDataManager).TypeHandle);
        var resources = new ResourceStore(new EngineLogger(), resourcesFolder);
        if (resources.Exists(LocalConfigManager.DEFAULT_CONFIG_PATH) && resources.LoadText(LocalConfigManager.DEFAULT_CONFIG_PATH) is { } text)
            AppConfigParser.ParseJson(text);
    });
}
