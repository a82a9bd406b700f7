namespace Orvani.Lunaveils.Foundation;

/// <summary>
/// Picture addresses that content writes relative to the content root ("announcements/images/a.png"): the root is
/// known only once the remote-content settings are read, and a player build's own host has another address on every
/// start than the development host has. Absolute addresses stay as written.
/// </summary>
public sealed class ContentAddresses(Func<string?> root)
{
    /// <summary>No content root: relative addresses lead nowhere.</summary>
    public static readonly ContentAddresses None = new(() => null);

    /// <summary>Whether the address names no scheme of its own and so is read against the content root.</summary>
    public static bool IsRelative(string address)
        => address.Length > 0 && (address[0] == '/' || !Uri.TryCreate(address, UriKind.Absolute, out _));

    /// <summary>The address to download: a relative one joined to the content root, an absolute one as written; none without a root.</summary>
    public string? Resolve(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IsRelative(address)) return address;
        string? baseUrl;
        try
        {
            baseUrl = root();
        }
        catch (InvalidOperationException)
        {
            // Settings that cannot be read leave no root; the download then fails as any other would.
            return null;
        }
        return string.IsNullOrEmpty(baseUrl) ? null : baseUrl.TrimEnd('/') + "/" + address.TrimStart('/');
    }
}
