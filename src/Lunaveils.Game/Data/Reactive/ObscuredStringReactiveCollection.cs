using Lunaveils.Engine.Reactive;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// An observable list of texts (duplicates allowed). In JSON it is an array of strings; reading a document
/// appends the array's items to the collection a record already holds.
/// </summary>
public sealed class ObscuredStringReactiveCollection : ReactiveCollection<string>
{
    public ObscuredStringReactiveCollection() { }

    /// <summary>The items of a sequence, list or set, in its enumeration order.</summary>
    public ObscuredStringReactiveCollection(IEnumerable<string> items) : base(items) { }

    /// <summary>A copy in collection order that later changes do not reach.</summary>
    public List<string> ToStringList() => [.. this];

    public string[] ToStringArray() => [.. this];

    /// <summary>A set of the items; duplicates collapse into one.</summary>
    public HashSet<string> ToStringHashSet() => [.. this];
}
