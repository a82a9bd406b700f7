/*
 * Records which decoration variants the player has bought and which one each quest shows.
 * Purchases are matched by the text GetDecorationId builds, while choices are looked up by quest
 * id alone. The two are independent: saving a choice doesn't check for a purchase.
 */
using System.Globalization;

namespace Orvani.Lunaveils.Data;

public sealed class PlayerDecorationDataMutator(PlayerDecorationData playerDecorationData)
{
    /// <summary>
    /// Keeps the given collection itself, so later purchases are added to the caller's instance.
    /// </summary>
    public void SetPlayerPurchasedDecoration(ObscuredStringReactiveCollection value) => playerDecorationData.purchasedDecorations = value;

    public void SetPlayerPurchasedDecoration(HashSet<string> value) => playerDecorationData.purchasedDecorations = new ObscuredStringReactiveCollection(value);

    /// <summary>
    /// Quest "q5" with index 2 gives "q5-2"; changing this format would make purchases already
    /// recorded unrecognisable.
    /// </summary>
    public string GetDecorationId(string questId, int index) => questId + "-" + index.ToString(CultureInfo.InvariantCulture);

    public bool IsDecorationPurchased(string questId, int index) => playerDecorationData.purchasedDecorations.Contains(GetDecorationId(questId, index));

    /// <summary>Records the variant as paid for; a variant already listed is not added twice.</summary>
    public void PurchaseDecoration(string questId, int index)
    {
        if (!IsDecorationPurchased(questId, index)) playerDecorationData.purchasedDecorations.Add(GetDecorationId(questId, index));
    }

    /// <summary>
    /// Null becomes an empty dictionary, so the look-ups below always have one to work on.
    /// </summary>
    public void SetPlayerDecorationIndexes(Dictionary<string, int>? decorationIndexes) => playerDecorationData.DecorationsIndexes = decorationIndexes ?? new();

    /// <summary>The chosen variant of a quest's decoration; a quest with none chosen gets 0, which is stored.</summary>
    public int GetDecorationIndex(string questId)
    {
        if (!playerDecorationData.DecorationsIndexes.TryGetValue(questId, out var index))
        {
            index = 0;
            // Storing the 0 makes this read change the record, and the warning is then logged just
            // once per missing quest.
            playerDecorationData.DecorationsIndexes[questId] = index;
            Logger.LogTempWarning("Decoration index for " + questId + " not found");
        }
        return index;
    }

    public void SaveDecorationIndex(string questId, int index) => playerDecorationData.DecorationsIndexes[questId] = index;
}
