using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.UI;

/// <summary>Prints a text into its object's label letter by letter, at a number of letters per second of game time.</summary>
public sealed class TypewriterText : Component
{
    private string _full = "";
    private float _shown;

    public float Speed { get; private set; }
    public bool IsTyping { get; private set; }
    public string FullText => _full;

    /// <summary>Raised when the whole text is shown.</summary>
    public event Action? Completed;

    public void Type(string text, float lettersPerSecond)
    {
        _full = text;
        Speed = lettersPerSecond;
        _shown = 0;
        IsTyping = true;
        Show(lettersPerSecond <= 0 ? text.Length : 0);
    }

    /// <summary>Shows the rest of the text at once.</summary>
    public void Skip()
    {
        if (IsTyping) Show(_full.Length);
    }

    protected override void Update()
    {
        if (!IsTyping) return;
        var before = (int)_shown;
        _shown += Speed * Time.DeltaTime;
        // Most frames add no letter; the label is only cut again when one is added.
        if ((int)_shown != before) Show((int)_shown);
    }

    private void Show(int letters)
    {
        letters = Math.Clamp(letters, 0, _full.Length);
        if (GetComponent<Text>() is { } label) label.Value = _full[..letters];
        if (letters < _full.Length || !IsTyping) return;
        IsTyping = false;
        Completed?.Invoke();
    }
}

public static class UITextExtension
{
    /// <summary>Starts the text's type-writer (adding one when missing) on a new text, and returns it.</summary>
    public static TypewriterText SetTypeText(this Text text, string result, float speed)
    {
        var writer = text.GetComponent<TypewriterText>() ?? text.GameObject.AddComponent<TypewriterText>();
        writer.Type(result, speed);
        return writer;
    }
}
