using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;

namespace Orvani.Lunaveils.Config;

/// <summary>The level list in force; none or empty means built-in levels only.</summary>
public interface ILevelManifestSource
{
    List<LevelDataManifestModel>? levelDataManifestContainer { get; }
}

/// <summary>The level list in force as the run-time load book-keeping holds it.</summary>
public sealed class BookKeepingLevelManifest(BookKeepingLoadData loadData) : ILevelManifestSource
{
    public List<LevelDataManifestModel>? levelDataManifestContainer => loadData.levelDataManifestContainer;
}

/// <summary>
/// A level by number: from the level list in force and the level store, or, without a list, from the built-in files.
/// </summary>
public sealed class LevelDataLoader(ILevelManifestSource manifest, LevelConfigManager levelStore, LevelDataContainer container)
    : ILevelAvailability
{
    /// <summary>Whether level n has a file: built-in, or listed and in the level store.</summary>
    public bool HasLevel(int levelNumber) => FindContent(manifest, levelStore, container, levelNumber).Text.Length > 0;

    /// <summary>The name and text of level n; both empty when there is none.</summary>
    public LevelContentData GetLevelContentFromLevelNumber(int levelNumber)
    {
        var (name, text) = FindContent(manifest, levelStore, container, levelNumber);
        return new LevelContentData { levelName = name, levelContent = text };
    }

    /// <summary>
    /// Level n read and named, or none. Without a level list it is the built-in container's (cached) object;
    /// with one, a new object on every call.
    /// </summary>
    public LevelData? GetLevelFromLevelNumber(int levelNumber)
    {
        var list = manifest.levelDataManifestContainer;
        if (list is not { Count: > 0 }) return container.GetLevelFromLevelNumber(levelNumber);
        if (levelNumber < 1 || levelNumber - 1 >= list.Count) return null;
        return GetLevelFromLevelID(list[levelNumber - 1].levelID);
    }

    public LevelData? GetLevelFromLevelID(string levelId)
    {
        var text = levelStore.LoadLevelContent(levelId);
        return text.Length == 0 ? null : container.GetLevelData(levelId, text);
    }

    internal static (string Name, string Text) FindContent(ILevelManifestSource manifest, LevelConfigManager levelStore, LevelDataContainer container, int levelNumber)
    {
        var list = manifest.levelDataManifestContainer;
        if (list is not { Count: > 0 })
        {
            var builtIn = container.GetLevelTextFromLevelNumber(levelNumber);
            return builtIn is { } resource ? (LevelDataContainer.NameOf(resource), resource.Text) : ("", "");
        }
        if (levelNumber < 1 || levelNumber - 1 >= list.Count) return ("", "");
        var id = list[levelNumber - 1].levelID;
        return (id, levelStore.LoadLevelContent(id));
    }
}
