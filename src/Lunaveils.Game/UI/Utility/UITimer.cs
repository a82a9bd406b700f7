/*
 * Runs a countdown as a sequence that works out the time left from the world's clock on each pass.
 * StartTimer replaces a running countdown, and StopTimer ends it without running the expiry
 * action. Because the end is read again each pass, SetEndDateTime can move it mid-run.
 */
using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

/// <summary>A countdown to a local date and time, written into a text once per frame; its expiry action runs once.</summary>
public sealed class UITimer : Component
{
    public SequenceHandle? coroutineTimer { get; private set; }
    public Action<UITimer>? onTimerUpdate { get; set; }
    public DateTime endDateTime { get; private set; }
    public Text? textTimer { get; set; }
    public Action? onTimerExpired { get; set; }

    /// <summary>The time left, as last computed.</summary>
    public TimeSpan Remaining { get; private set; }

    public void StartTimer(DateTime end)
    {
        StopTimer();
        endDateTime = end;
        coroutineTimer = StartSequence(CountDown());
    }

    public void StopTimer()
    {
        coroutineTimer?.Stop();
        coroutineTimer = null;
    }

    public void SetEndDateTime(DateTime end) => endDateTime = end;

    public void SetTextTimer(TimeSpan left) => SetTextTimer(DateTimeUtility.ToCountdownString(left < TimeSpan.Zero ? TimeSpan.Zero : left));

    public void SetTextTimer(string text)
    {
        if (textTimer is not null) textTimer.Value = text;
    }

    private TimeSpan Left() => endDateTime - World.TimeProvider.GetLocalNow().DateTime;

    private IEnumerator CountDown()
    {
        Remaining = Left();
        while (Remaining > TimeSpan.Zero)
        {
            // Recomputed inside the loop, so the last pass may go below zero: 0.01 seconds past
            // the end is written as zero, and expiry follows on the next resume.
            Remaining = Left();
            SetTextTimer(Remaining);
            onTimerUpdate?.Invoke(this);
            yield return null;
        }
        coroutineTimer = null;
        // Cleared before the call, so the action can set a new one and restart the timer.
        var expired = onTimerExpired;
        onTimerExpired = null;
        expired?.Invoke();
    }
}
