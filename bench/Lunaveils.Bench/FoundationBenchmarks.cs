/*
 * Times four small text helpers on fixed inputs; each result is returned so that the work cannot
 * be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Orvani.Lunaveils.Foundation;

namespace Lunaveils.Bench;

/// <summary>Per-frame countdown texts and the text look-ups of language codes and save keys.</summary>
[MemoryDiagnoser]
public class FoundationBenchmarks
{
    private enum Key
    {
        [StringValue("GameLevel")] Level,
        [StringValue("PlayerGameCoin")] Coin,
        [StringValue("PlayerGameLife2")] Life,
        [StringValue("PlayerGameQuestActive")] Quest,
        [StringValue("TutorialsDone")] Tutorials,
    }

    /// <summary>
    /// 3 hours, 25 minutes and 41 seconds.
    /// </summary>
    private readonly TimeSpan _span = new(3, 25, 41);

    [Benchmark]
    public string CountdownText() => DateTimeUtility.ToTimeString(_span);

    /// <summary>
    /// Read as seconds, 1234.4 is 20 minutes and 34.4 seconds, so the input carries a fraction.
    /// </summary>
    [Benchmark]
    public string LivesTimerText() => DateTimeUtility.ToMMSS(1234.4);

    [Benchmark]
    public string? StringValueOfMember() => StringEnum.GetStringValue(Key.Tutorials);

    /// <summary>
    /// The reverse of StringValueOfMember: from the text back to the member.
    /// </summary>
    [Benchmark]
    public object? ParseText() => StringEnum.Parse(typeof(Key), "TutorialsDone");
}
