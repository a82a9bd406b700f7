namespace Orvani.Lunaveils.Foundation;

/// <summary>A start-up failure and, when it asks for one, the error window to show for it.</summary>
public sealed class InitialLoadError
{
    public InitialLoadError(Exception error) : this(error, false) { }

    public InitialLoadError(Exception error, bool shouldShowErrorWindow)
    {
        this.error = error ?? throw new ArgumentNullException(nameof(error));
        this.shouldShowErrorWindow = shouldShowErrorWindow;
    }

    public Exception error { get; }

    /// <summary>Shown instead of the exception's message when set.</summary>
    public string customMessage { get; set; } = "";

    public bool shouldShowErrorWindow { get; set; }

    /// <summary>The window's buttons, in the order they were added.</summary>
    public List<InitialLoadErrorButtonData> initialLoadErrorButtonList { get; } = new();

    public string Message => string.IsNullOrEmpty(customMessage) ? error.Message : customMessage;

    /// <summary>The code of a project error ("S-001"), else empty.</summary>
    public string ErrorCode => error is ZORException z ? z.ErrorCode : "";

    public InitialLoadError WithCustomMessage(string message)
    {
        customMessage = message;
        return this;
    }

    public InitialLoadError AddButton(string buttonMessage, Action? buttonAction, InitialLoadErrorButtonData.ButtonType buttonType)
    {
        initialLoadErrorButtonList.Add(new InitialLoadErrorButtonData(buttonMessage, buttonAction, buttonType));
        return this;
    }

    public override string ToString() => ErrorCode.Length == 0 ? Message : $"{Message} ({ErrorCode})";
}

/// <summary>One button of an error window: the term of its label, what it does (may be none), its look.</summary>
public readonly record struct InitialLoadErrorButtonData(string buttonMessage, Action? buttonAction, InitialLoadErrorButtonData.ButtonType buttonType)
{
    public enum ButtonType
    {
        YES = 0,
        NO = 1,
    }
}
