using System.Reflection;

namespace Orvani.Lunaveils.Data;

/// <summary>The running application's version text.</summary>
public interface IApplicationVersion
{
    string AppVersion { get; }
}

/// <summary>The version of the program's entry assembly, without build metadata ("1.2.3+abc" gives "1.2.3").</summary>
public sealed class EntryAssemblyVersion : IApplicationVersion
{
    public string AppVersion { get; } = Read(Assembly.GetEntryAssembly());

    internal static string Read(Assembly? assembly)
    {
        var text = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? assembly?.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(text)) return PlayerSaveMetaData.InitialAppVersion;
        var plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}
