using Orvani.Lunaveils.Foundation;

namespace Quenlo.Utilities;

[Kept]
public static class EnumUtils
{
    /// <summary>Every member, in ascending order of its value taken as an unsigned number.</summary>
    public static T[] GetValues<T>() where T : struct, Enum => Enum.GetValues<T>();

    /// <summary>The number of members (names) of the enumeration.</summary>
    public static int GetLength<T>() where T : struct, Enum => Enum.GetNames<T>().Length;
}
