using System.Security.Cryptography;
using System.Text;

namespace Orvani.Lunaveils.Config;

/// <summary>The remote-content cipher the game injects, and an MD5 digest for developer checks.</summary>
public sealed class ZorCrypto : IDisposable
{
    private readonly Aes _aes;

    public ZorCrypto(RemoteContentCipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _aes = new Aes(settings.KeyBase64, settings.IvBase64);
    }

    public string DecryptFromBase64String(string base64) => _aes.DecryptFromBase64String(base64);

    public string EncryptToBase64String(string text) => _aes.EncryptToBase64String(text);

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public string Md5Sum(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public override string ToString() => nameof(ZorCrypto) + " (" + _aes + ")";

    public void Dispose() => _aes.Dispose();
}
