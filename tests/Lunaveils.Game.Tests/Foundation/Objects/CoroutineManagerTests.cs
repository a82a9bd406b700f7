/*
 * Checks CoroutineManager's delayed actions in a test world whose frames are stepped by hand.
 * Actions add to a shared counter, which shows whether and how often they ran.
 */
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Tests.Foundation.Objects;

public sealed class CoroutineManagerTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly CoroutineManager _runner;
    private int _runs;

    public CoroutineManagerTests()
    {
        _runner = _t.LoadEmptyScene("Level").CreateObject("Runner").AddComponent<CoroutineManager>();
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_delay_runs_the_action_before_returning(float delay)
    {
        _runner.StartDelayCoroutine(() => _runs++, delay);

        Assert.Equal(1, _runs);
    }

    /// <summary>
    /// A null action is accepted with or without a delay, and no sequence is left running
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void No_action_is_harmless(float delay)
    {
        _runner.StartDelayCoroutine(null, delay);
        _t.Host.Advance(2);

        Assert.Equal(0, _t.World.Sequences.RunningCount);
    }

    [Fact]
    public void A_delay_runs_on_the_scaled_clock()
    {
        _t.Host.FrameSeconds = 0.25f;
        _runner.StartDelayCoroutine(() => _runs++, 1f);

        // Three frames of 0.25 give 0.75, short of the delay of 1.
        _t.Host.Step(3);
        Assert.Equal(0, _runs);

        _t.World.Time.TimeScale = 0;
        _t.Host.Step(10);
        Assert.Equal(0, _runs);

        _t.World.Time.TimeScale = 1;
        // The frozen frames added nothing, so this one brings 0.75 to 1 and runs the action, once
        // only.
        _t.Host.Step();
        Assert.Equal(1, _runs);
        _t.Host.Step(4);
        Assert.Equal(1, _runs);
    }
}
