namespace Lunaveils.Match3;

/// <summary>How far one goal has come. The progress stays within 0 and the target; the target may grow (clear-all goals).</summary>
public readonly record struct GoalTally(int Progress, int Target)
{
    public bool IsCompleted => Progress >= Target;

    /// <summary>Units still to collect (the raw difference).</summary>
    public int Left => Target - Progress;

    public GoalTally Add(int n) => Set(Progress + n);

    public GoalTally Set(int n) => this with { Progress = Math.Clamp(n, 0, Math.Max(0, Target)) };

    public GoalTally GrowTarget(int n) => this with { Target = Target + n };
}

/// <summary>What kind of objects a goal counts, as flags of its target.</summary>
[Flags]
public enum GoalKind
{
    None = 0,
    Gnome = 1,
    CheckTile = 2,
    ClearTile = 4,
}

/// <summary>
/// A level's goals as plain data: for each, the object it counts (any number the caller gives its kinds), its kind
/// flags and its tally. A removed object counts once for every goal that targets it; a tile entering the board grows
/// the target of each goal that is exactly a clear-all goal of its kind.
/// </summary>
public sealed class GoalSet
{
    private readonly int[] _targets;
    private readonly GoalKind[] _kinds;
    private readonly GoalTally[] _tallies;

    public GoalSet(ReadOnlySpan<int> targets, ReadOnlySpan<GoalKind> kinds, ReadOnlySpan<int> counts)
    {
        if (kinds.Length != targets.Length || counts.Length != targets.Length)
            throw new ArgumentException($"Goals need one kind and one count per target: {targets.Length} targets, {kinds.Length} kinds, {counts.Length} counts.");
        _targets = targets.ToArray();
        _kinds = kinds.ToArray();
        _tallies = new GoalTally[targets.Length];
        for (var i = 0; i < counts.Length; i++) _tallies[i] = new GoalTally(0, counts[i]);
    }

    public int Count => _tallies.Length;

    public GoalTally this[int goal] => _tallies[goal];

    /// <summary>An object left the board; answers how many goals counted it.</summary>
    public int Collect(int target)
    {
        var counted = 0;
        for (var i = 0; i < _tallies.Length; i++)
        {
            if (_targets[i] != target) continue;
            _tallies[i] = _tallies[i].Add(1);
            counted++;
        }
        return counted;
    }

    /// <summary>A tile of <paramref name="kind"/> entered the board; answers how many clear-all goals grew.</summary>
    public int Spawned(int kind)
    {
        var grown = 0;
        for (var i = 0; i < _tallies.Length; i++)
        {
            if (_kinds[i] != GoalKind.ClearTile || _targets[i] != kind) continue;
            _tallies[i] = _tallies[i].GrowTarget(1);
            grown++;
        }
        return grown;
    }

    /// <summary>Every goal is complete; true for a level without goals.</summary>
    public bool AllCompleted
    {
        get
        {
            foreach (var tally in _tallies)
            {
                if (!tally.IsCompleted) return false;
            }
            return true;
        }
    }

    /// <summary>The sum of what is left of each goal.</summary>
    public int LeftCount
    {
        get
        {
            var left = 0;
            foreach (var tally in _tallies) left += tally.Left;
            return left;
        }
    }

    public int LeftPercentage
    {
        get
        {
            int left = 0, total = 0;
            foreach (var tally in _tallies)
            {
                left += tally.Left;
                total += tally.Target;
            }
            return GoalShare.LeftPercentage(left, total);
        }
    }
}

public static class GoalShare
{
    /// <summary>What is left of the targets as a whole percentage, truncated; 0 when the targets sum to 0.</summary>
    public static int LeftPercentage(int left, int total) => total == 0 ? 0 : (int)(left * 100.0 / total);
}
