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
