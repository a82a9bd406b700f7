namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// The progress of one start-up stage: steps done out of the stage's steps, and the localised message of
/// the current step. The stage changes it and then fires its progress signal with this same object.
/// </summary>
public sealed class ProgressNotifier
{
    public ProgressNotifier(int total, int current, string message)
    {
        Total = total;
        Current = current;
        CurrentMessage = message;
    }

    public int Total { get; set; }
    public int Current { get; set; }
    public string CurrentMessage { get; set; }

    /// <summary>Current over Total as a fraction, not clamped; 0 for a stage without steps.</summary>
    public float CurrentPercent => Total == 0 ? 0f : (float)Current / Total;

    public void Increment(int delta, string message)
    {
        Current += delta;
        CurrentMessage = message;
    }

    public void Update(int current, string message)
    {
        Current = current;
        CurrentMessage = message;
    }

    public void Update(int current, int total, string message)
    {
        Total = total;
        Current = current;
        CurrentMessage = message;
    }

    public void Complete(string message)
    {
        Current = Total;
        CurrentMessage = message;
    }

    public override string ToString() => $"{Current}/{Total} {CurrentMessage}";
}
