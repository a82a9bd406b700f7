/*
 * Writes to two files under /tmp how the game's sub-folders use each other, taken from the type
 * uses and source paths that TypeReferences reads. Print first counts the uses between sub-folders
 * of one top folder, then lists the uses that run from an earlier to a later line of
 * /tmp/order.txt, which must exist beforehand.
 */
namespace Lunaveils.Game.Tests.Architecture;
public sealed class TmpGraph
{
    [Fact]
    public void Print()
    {
        var g = TypeReferences.Read(typeof(Orvani.Lunaveils.App.GameAssembly).Assembly.Location);
        string? Sub(string type)
        {
            if (!g.SourceFiles.TryGetValue(type, out var files)) return null;
            var f = files.FirstOrDefault(x => x.Contains("/src/Lunaveils.Game/") && !x.Contains("/obj/"));
            if (f is null) return null;
            // 20 is the length of "/src/Lunaveils.Game/", so a path ending in Estate/Art/X.cs
            // gives "Estate/Art" and one ending in Estate/X.cs gives "Estate/.".
            var rest = f[(f.IndexOf("/src/Lunaveils.Game/") + 20)..].Split('/');
            return rest.Length >= 3 ? rest[0] + "/" + rest[1] : rest[0] + "/.";
        }
        var edges = new SortedDictionary<string, SortedDictionary<string,int>>();
        foreach (var (user, used) in g.Uses)
        {
            var a = Sub(user); if (a is null) continue;
            foreach (var t in used)
            {
                var b = Sub(t); if (b is null || b == a || a.Split('/')[0] != b.Split('/')[0]) continue;
                if (!edges.TryGetValue(a, out var m)) edges[a] = m = new();
                // The used types are a set, so a pair of types adds one however often the code
                // repeats the use.
                m[b] = m.GetValueOrDefault(b) + 1;
            }
        }
        var order = File.ReadAllLines("/tmp/order.txt").Where(l => l.Length > 0).ToList();
        var back = new List<string>();
        foreach (var (user, used) in g.Uses)
        {
            var a = Sub(user); if (a is null || !order.Contains(a)) continue;
            foreach (var t in used)
            {
                var b = Sub(t); if (b is null || !order.Contains(b)) continue;
                if (order.IndexOf(b) > order.IndexOf(a)) back.Add(a + " -> " + b + ": " + user + " uses " + t);
            }
        }
        File.WriteAllLines("/tmp/back.txt", back.Order());
        File.WriteAllLines("/tmp/subgraph.txt", edges.Select(e => e.Key + " -> " + string.Join(", ", e.Value.Select(v => v.Key.Split('/')[1] + ":" + v.Value))));
    }
}
