/*
 * Times saving 80 values in one batch and loading them back, through a SaveStore over a temporary
 * folder. Setup opens the store and passes each sample value to Add, which queues one save and one
 * load delegate for its key. It then commits the whole set once, so the load benchmark has data to
 * read even when it runs alone. Cleanup disposes the store before deleting its folder.
 */
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Storage;

namespace Lunaveils.Bench;

/// <summary>The whole-data save (one batch of about 80 keys) and the start-up load of as many keys.</summary>
[MemoryDiagnoser]
public class StorageBench
{
    private sealed class Challenge
    {
        public string Id = "";
        public int Level;
        public int Life;
        public double LifeLastChanged;
        public List<string> Claims = [];
    }

    private StoragePaths _paths = null!;
    private SaveStore _store = null!;
    private readonly List<Action<SaveBatch>> _saves = [];
    private readonly List<Action<SaveStore>> _loads = [];

    [GlobalSetup]
    public void Setup()
    {
        _paths = new StoragePaths(Path.Combine(Path.GetTempPath(), "lunaveils-bench-" + Guid.NewGuid().ToString("N")));
        var records = new RecordCodecs();
        // The reads carry no field names, so they must follow the order of the writes. Object
        // initialisers run in textual order, so rearranging the assignments in the reader would
        // change which value each field gets.
        records.Register<Challenge>("Challenge",
            (w, c) =>
            {
                w.Write(c.Id);
                w.Write(c.Level);
                w.Write(c.Life);
                w.Write(c.LifeLastChanged);
                w.Write(c.Claims);
            },
            r => new Challenge
            {
                Id = r.Read<string>(), Level = r.Read<int>(), Life = r.Read<int>(),
                LifeLastChanged = r.Read<double>(), Claims = r.Read<List<string>>(),
            });
        _store = SaveStore.Open(_paths, records);

        // The loops add 30 + 10 + 10 + 10 + 5 + 2 + 5 + 2 = 74 keys, and the six single calls
        // after them make the 80 in the benchmarks' names.
        for (var i = 0; i < 30; i++) Add($"int{i}", i * 37);
        for (var i = 0; i < 10; i++) Add($"bool{i}", i % 2 == 0);
        for (var i = 0; i < 10; i++) Add($"double{i}", 1_700_000_000.5 + i);
        for (var i = 0; i < 10; i++) Add($"string{i}", $"quest-{i:D4}-area");
        for (var i = 0; i < 5; i++) Add($"float{i}", i * 0.25f);
        for (var i = 0; i < 2; i++) Add($"date{i}", new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        for (var i = 0; i < 5; i++) Add($"list{i}", Enumerable.Range(0, 20).Select(n => $"offer-{n}").ToList());
        for (var i = 0; i < 2; i++) Add($"set{i}", Enumerable.Range(0, 50).Select(n => $"decoration-{n}-{i}").ToHashSet());
        Add("dictBool", Enumerable.Range(0, 10).ToDictionary(n => $"tutorial{n}", n => n % 2 == 0));
        Add("dictInt", Enumerable.Range(0, 10).ToDictionary(n => $"placement{n}", n => n));
        Add("dictDouble", Enumerable.Range(0, 10).ToDictionary(n => $"placement{n}", n => n * 1.5));
        Add("dictString", Enumerable.Range(0, 10).ToDictionary(n => $"offer{n}", n => $"2026-01-{n + 1:D2}"));
        Add("listInt", Enumerable.Range(0, 10).ToList());
        Add("challenges", Enumerable.Range(0, 5)
            .Select(n => new Challenge { Id = $"weekly-{n}", Level = n, Life = 3, LifeLastChanged = 1e9, Claims = ["a", "b"] })
            .ToList());

        SaveBatchOf80();
    }

    private void Add<T>(string key, T value)
    {
        // T is fixed here, so values of different types share one list and each key is loaded as
        // the type it was saved with. The captured value is built once, outside the timed work.
        _saves.Add(batch => batch.Save(key, value));
        _loads.Add(store => store.Load<T>(key));
    }

    [Benchmark]
    public int SaveBatchOf80()
    {
        using var batch = _store.BeginBatch();
        foreach (var save in _saves) save(batch);
        batch.Commit();
        // Count is read after the commit but before the using declaration disposes the batch.
        return batch.Count;
    }

    [Benchmark]
    public int Load80()
    {
        // The loaded values are dropped; the result is just the number of delegates run.
        foreach (var load in _loads) load(_store);
        return _loads.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_paths.DataDirectory, recursive: true);
    }
}
