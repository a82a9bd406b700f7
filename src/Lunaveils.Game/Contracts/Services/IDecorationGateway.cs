namespace Orvani.Lunaveils.Contracts;

/// <summary>Looks decoration variants up by their asset name.</summary>
public interface IDecorationGateway
{
    /// <summary>The variant at once; the game's gateway serves no synchronous look-ups and gives none.</summary>
    DecorationModel? GetDecorationByFileName(string fileName);

    /// <summary>Answers on the main thread with the variant of that name, or with none when there is no such variant.</summary>
    void GetDecorationByFileNameAsync(string fileName, Action<DecorationModel?>? callback);
}

/// <summary>Reads decoration variants of the decoration bundle by asset name, once each, for the quest models.</summary>
public interface IDecorationModelSource
{
    /// <summary>The variant of that asset name, or none (logged once) when the name is refused or has no asset.</summary>
    DecorationModel? Load(string name);
}
