namespace Orvani.Lunaveils.Contracts;

/// <summary>What the splash needs of the dialogue service: its start-up load and the language of its texts.</summary>
public interface IDialogueDataLoader
{
    void Init(string languageCode, GenericCallback callback);

    void SetLanguage(string languageCode);
}

/// <summary>What the splash needs of the quest service: its start-up load.</summary>
public interface IQuestDataLoader
{
    void Init(GenericCallback callback);
}

/// <summary>The dialogue and quest data until the story's services are built: there is none yet, so both loads succeed at once.</summary>
public sealed class NoDialogueAndQuestData : IDialogueDataLoader, IQuestDataLoader
{
    public void Init(string languageCode, GenericCallback callback) => callback(true, null);

    public void SetLanguage(string languageCode) { }

    public void Init(GenericCallback callback) => callback(true, null);
}
