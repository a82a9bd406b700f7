using System.Reflection;
using System.Text.RegularExpressions;
using Orvani.Lunaveils.Foundation;

namespace Lunaveils.Game.Tests.Architecture;

/// <summary>
/// Types that nothing in the shipped programs uses are marked as kept, so a reader tells them from the living code at
/// once, and a mark never outlives its reason.
/// </summary>
public sealed partial class KeptTests
{
    private static readonly Assembly GameAssembly = typeof(Orvani.Lunaveils.App.GameApp).Assembly;

    [Fact]
    public void A_type_nothing_uses_is_marked_kept_and_a_kept_type_is_used_by_nothing()
    {
        var game = TypeReferences.Read(GameAssembly.Location);
        var src = Path.Combine(SourceTree.Root, "src");
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal)).ToList();
        var namedIn = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var file in files)
            foreach (Match word in Word().Matches(WithoutComments(File.ReadAllText(file))))
            {
                if (!namedIn.TryGetValue(word.Value, out var where)) namedIn[word.Value] = where = new HashSet<string>(StringComparer.Ordinal);
                where.Add(file);
            }

        var usedInCode = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (user, used) in game.Uses)
            foreach (var type in used)
                if (Outer(type) != Outer(user)) usedInCode.Add(type);

        var faults = new List<string>();
        foreach (var type in GameAssembly.GetTypes().Where(t => !t.IsNested && t.FullName is { } n && !n.Contains('<')).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var full = type.FullName!;
            var own = game.SourceFiles.GetValueOrDefault(full) ?? new HashSet<string>();
            var name = Regex.Replace(type.Name, "`\\d+$", "");
            var named = namedIn.TryGetValue(name, out var where) && where.Any(f => !own.Contains(f));
            var used = named || usedInCode.Contains(full);
            var kept = type.GetCustomAttribute<KeptAttribute>() is not null;
            if (!used && !kept) faults.Add($"{full}: nothing uses it; remove it, or mark it [Kept] if it is kept on purpose");
            if (used && kept) faults.Add($"{full}: marked [Kept] but in use; remove the mark");
        }

        Assert.True(files.Count > 500, "The sources were not found under " + src);
        Assert.True(faults.Count == 0, faults.Count + " faults:" + Environment.NewLine + string.Join(Environment.NewLine, faults));
    }

    /// <summary>The outermost type a (possibly nested) type name belongs to.</summary>
    private static string Outer(string fullName)
    {
        var plus = fullName.IndexOf('+');
        return plus < 0 ? fullName : fullName[..plus];
    }

    /// <summary>A source text without its line and block comments, so a name mentioned in prose counts as no use.</summary>
    private static string WithoutComments(string text) => Comment().Replace(text, " ");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Word();
}
