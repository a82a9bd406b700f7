using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// How the configuration stage and the level patch tell the start-up screen what they do: start, each progress
/// step, success, a failure (which may ask for a window with buttons) and the end. The start-up pipeline's stage
/// signals take these reports over through <see cref="ConfigStageReportHub"/>.
/// </summary>
public interface IConfigStageReport
{
    void ReportStart();

    void ReportProgress(ConfigStageProgress progress);

    void ReportSuccess();

    void ReportError(ConfigStageError error);

    void ReportEnd();
}

/// <summary>One progress report: steps done of the stage's steps, and the localised text of the step.</summary>
public readonly record struct ConfigStageProgress(int Current, int Total, string CurrentMessage)
{
    /// <summary>Current over Total; 0 for a stage without steps.</summary>
    public float CurrentPercent => Total == 0 ? 0f : (float)Current / Total;
}

public enum ConfigStageButtonType
{
    YES = 0,
    NO = 1,
}

/// <summary>A button of the error window: the localisation key of its label, what it does, its look.</summary>
public sealed record ConfigStageErrorButton(string Key, Action Action, ConfigStageButtonType Type);

/// <summary>A failure of the stage; by default it asks for no window.</summary>
public sealed class ConfigStageError
{
    private readonly List<ConfigStageErrorButton> _buttons = new();

    public ConfigStageError(Exception error, bool showWindow = false)
    {
        Error = error ?? throw new ArgumentNullException(nameof(error));
        ShowWindow = showWindow;
    }

    public Exception Error { get; }

    public bool ShowWindow { get; }

    public string CustomMessage { get; private set; } = "";

    public IReadOnlyList<ConfigStageErrorButton> Buttons => _buttons;

    /// <summary>The custom message when set, otherwise the error's own.</summary>
    public string Message => CustomMessage.Length > 0 ? CustomMessage : Error.Message;

    public ConfigStageError WithCustomMessage(string message)
    {
        CustomMessage = message ?? "";
        return this;
    }

    public ConfigStageError AddButton(string key, Action action, ConfigStageButtonType type)
    {
        _buttons.Add(new ConfigStageErrorButton(key, action ?? throw new ArgumentNullException(nameof(action)), type));
        return this;
    }
}

/// <summary>
/// Turns the stage's reports into the configuration stage's signals, which its installer declares; their listeners
/// (the start-up pipeline, the stage's debug log, the download windows) hear them there. Each run of the stage has
/// one progress record, which every progress signal of the run carries.
/// </summary>
public sealed class ConfigStageReportHub(SignalBus signals) : IConfigStageReport
{
    private ProgressNotifier? _notifier;

    private static StageSignalFamily Family => InitialLoadSignal.PatchSystemSignal.Family;

    public void ReportStart()
    {
        _notifier = new ProgressNotifier(PatchSystem.TotalSteps, 0, "");
        Family.FireStart(signals);
    }

    public void ReportProgress(ConfigStageProgress progress)
    {
        var notifier = _notifier ??= new ProgressNotifier(progress.Total, 0, "");
        notifier.Update(progress.Current, progress.Total, progress.CurrentMessage);
        Family.FireProgress(signals, notifier);
    }

    public void ReportSuccess() => Family.FireSuccess(signals);

    public void ReportError(ConfigStageError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Family.FireError(signals, ToInitialLoadError(error));
    }

    public void ReportEnd() => Family.FireEnd(signals);

    /// <summary>The same failure as the start-up's error record: message, window flag and buttons in order.</summary>
    public static InitialLoadError ToInitialLoadError(ConfigStageError error)
    {
        var converted = new InitialLoadError(error.Error, error.ShowWindow).WithCustomMessage(error.CustomMessage);
        foreach (var button in error.Buttons)
            converted.AddButton(button.Key, button.Action, button.Type == ConfigStageButtonType.NO
                ? InitialLoadErrorButtonData.ButtonType.NO
                : InitialLoadErrorButtonData.ButtonType.YES);
        return converted;
    }
}
