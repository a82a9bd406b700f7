using Lunaveils.Engine.Core;

namespace Orvani.Lunaveils.UI;

/// <summary>The estate's dialogue view (its lines and portraits come with the dialogue work).</summary>
public sealed class DialogueUIController : Component
{
    private bool _open;

    public bool IsDialogueOpen() => _open;

    /// <summary>Shows a dialogue and opens the dialogue UI.</summary>
    public void ShowRandomDialogue() => _open = true;

    /// <summary>Ends the running dialogue as if its last line had been read, and hides the dialogue UI.</summary>
    public void SkipDialogue() => _open = false;
}
