using System.Security.Cryptography;
using System.Text;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// AES-128-CBC with PKCS7 padding over UTF-16LE text (no byte-order mark), with a fixed IV that the
/// message does not carry: the wire form of enciphered remote content.
/// </summary>
public sealed class Aes : IDisposable
{
    private const int KEY_BYTES = 16;
    private const int BLOCK_BYTES = 16;

    private static readonly Encoding TextEncoding = new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    private readonly System.Security.Cryptography.Aes _aes;

    /// <summary>A fresh random key and IV.</summary>
    public Aes()
    {
        _aes = Create();
        _aes.GenerateKey();
        _aes.GenerateIV();
    }

    /// <exception cref="FormatException">Either text is not Base64.</exception>
    /// <exception cref="ArgumentException">Either value is not 16 bytes long.</exception>
    public Aes(string keyBase64, string ivBase64)
        : this(Decode(keyBase64, "key"), Decode(ivBase64, "initialisation vector"))
    {
    }

    /// <exception cref="ArgumentException">Either value is not 16 bytes long.</exception>
    public Aes(byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        // The messages never show the values themselves.
        if (key.Length != KEY_BYTES) throw new ArgumentException($"The cipher key must be {KEY_BYTES} bytes, not {key.Length}.", nameof(key));
        if (iv.Length != BLOCK_BYTES) throw new ArgumentException($"The initialisation vector must be {BLOCK_BYTES} bytes, not {iv.Length}.", nameof(iv));
        _aes = Create();
        _aes.Key = key;
        _aes.IV = iv;
    }

    public byte[] EncryptToByte(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return _aes.EncryptCbc(TextEncoding.GetBytes(text), _aes.IV, PaddingMode.PKCS7);
    }

    public string EncryptToBase64String(string text) => Convert.ToBase64String(EncryptToByte(text));

    /// <exception cref="CryptographicException">Not whole blocks, or wrong padding (another key or IV).</exception>
    public string Decrypt(byte[] cipherBytes)
    {
        ArgumentNullException.ThrowIfNull(cipherBytes);
        var plain = _aes.DecryptCbc(cipherBytes, _aes.IV, PaddingMode.PKCS7);
        try
        {
            return TextEncoding.GetString(plain);
        }
        catch (DecoderFallbackException ex)
        {
            throw new CryptographicException("The deciphered bytes are not UTF-16 text.", ex);
        }
    }

    /// <exception cref="FormatException">Not Base64.</exception>
    /// <exception cref="CryptographicException">Not whole blocks, or wrong padding.</exception>
    public string DecryptFromBase64String(string base64)
    {
        ArgumentNullException.ThrowIfNull(base64);
        return Decrypt(Convert.FromBase64String(base64));
    }

    public override string ToString() => "AES-128-CBC/PKCS7";

    public void Dispose() => _aes.Dispose();

    private static System.Security.Cryptography.Aes Create()
    {
        var aes = System.Security.Cryptography.Aes.Create();
        aes.KeySize = KEY_BYTES * 8;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    private static byte[] Decode(string base64, string what)
    {
        ArgumentNullException.ThrowIfNull(base64);
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new FormatException($"The cipher {what} is not Base64 text.");
        }
    }
}
