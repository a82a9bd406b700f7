/*
 * Holds ZorCrypto to the format the content host uses: AES in CBC mode with PKCS7 padding over
 * UTF-16 text, carried as base64. HostEncipher produces that format with the platform's AES,
 * independently of the code under test, and the tests compare the two in both directions. Others
 * fix which exception each kind of bad input raises, the MD5 text form, and that keys stay out of
 * texts and messages.
 */
using System.Security.Cryptography;
using System.Text;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Tests.Config;

public class RemoteContentCipherTests
{
    private static readonly RemoteContentCipherSettings Settings = new();

    /// <summary>Enciphers the way the content host does, with the platform's AES directly.</summary>
    private static string HostEncipher(string text, string keyBase64, string ivBase64)
    {
        // The full name is needed because Orvani.Lunaveils.Config, imported above, has an Aes
        // class too.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Convert.FromBase64String(keyBase64);
        // Encoding.Unicode is little-endian UTF-16 without a byte order mark. Another encoding
        // here would still encipher, but the texts would no longer match those of ZorCrypto.
        var cipher = aes.EncryptCbc(Encoding.Unicode.GetBytes(text), Convert.FromBase64String(ivBase64), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    [Theory]
    [InlineData("[{\"date\":\"2024-05-01\",\"announcementIds\":[\"spring_sale\"]}]")]
    [InlineData("Ünïcödé, 漢字, русский, עברית")]
    [InlineData("emoji 🎉 and a surrogate pair")]
    [InlineData("")]
    public void What_the_host_enciphers_with_the_same_key_and_iv_deciphers_to_the_same_text(string text)
    {
        using var crypto = new ZorCrypto(Settings);

        Assert.Equal(text, crypto.DecryptFromBase64String(HostEncipher(text, Settings.KeyBase64, Settings.IvBase64)));
        Assert.Equal(text, crypto.DecryptFromBase64String(crypto.EncryptToBase64String(text)));
        // A round trip alone would also pass with a different but self-consistent format; equality
        // with the host's text rules that out.
        Assert.Equal(HostEncipher(text, Settings.KeyBase64, Settings.IvBase64), crypto.EncryptToBase64String(text));
    }

    [Fact]
    public void The_empty_text_enciphers_to_one_block_of_padding()
    {
        using var crypto = new ZorCrypto(Settings);

        var cipher = crypto.EncryptToBase64String("");

        // PKCS7 pads even an empty input with a full block of 16 bytes, and base64 writes 16 bytes
        // as six groups of four characters, 24 in all.
        Assert.Equal(24, cipher.Length);
        Assert.Equal(16, Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void A_key_pair_from_settings_other_than_the_default_is_used()
    {
        // Sixteen bytes make an AES-128 key, and the IV has to be one block, also 16 bytes.
        var key = Convert.ToBase64String(Enumerable.Range(1, 16).Select(i => (byte)i).ToArray());
        var iv = Convert.ToBase64String(Enumerable.Range(100, 16).Select(i => (byte)i).ToArray());
        using var crypto = new ZorCrypto(new RemoteContentCipherSettings(key, iv));

        Assert.Equal("manifest", crypto.DecryptFromBase64String(HostEncipher("manifest", key, iv)));
    }

    [Fact]
    public void Text_enciphered_with_another_key_fails_with_a_cipher_error()
    {
        var otherKey = Convert.ToBase64String(Enumerable.Range(1, 16).Select(i => (byte)(i * 7)).ToArray());
        using var crypto = new ZorCrypto(Settings);

        // Deciphering with the wrong key leaves a last block whose padding does not check out,
        // which raises the error. The inputs are fixed, so the outcome is the same on each run.
        Assert.ThrowsAny<CryptographicException>(() => crypto.DecryptFromBase64String(HostEncipher("the announcement manifest", otherKey, Settings.IvBase64)));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("QUJD=")]
    public void Text_that_is_not_base64_fails_with_a_format_error(string text)
    {
        using var crypto = new ZorCrypto(Settings);

        Assert.Throws<FormatException>(() => crypto.DecryptFromBase64String(text));
    }

    [Fact]
    public void Cipher_text_that_is_not_whole_blocks_fails_with_a_cipher_error()
    {
        using var crypto = new ZorCrypto(Settings);

        // Fifteen bytes are one short of a block. They are valid base64, so the failure comes from
        // the cipher and not from the decoding.
        Assert.ThrowsAny<CryptographicException>(() => crypto.DecryptFromBase64String(Convert.ToBase64String(new byte[15])));
    }

    /// <summary>
    /// These digests are taken over one byte per character, unlike the cipher's UTF-16 input. The
    /// texts are all ASCII, so they do not tell UTF-8 from ASCII.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5_sum_is_the_published_digest_in_lower_case_hex(string text, string expected)
    {
        using var crypto = new ZorCrypto(Settings);

        Assert.Equal(expected, crypto.Md5Sum(text));
    }

    [Fact]
    public void Neither_the_texts_nor_the_errors_show_the_key_or_the_iv()
    {
        using var crypto = new ZorCrypto(Settings);
        using var aes = new Orvani.Lunaveils.Config.Aes(Settings.KeyBase64, Settings.IvBase64);
        // Eight bytes are valid base64 but shorter than the 16, 24 or 32 that AES takes, so this
        // key reaches the length check, while the next one already fails at decoding.
        var shortKey = Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        var error = Assert.Throws<ArgumentException>(() => new ZorCrypto(new RemoteContentCipherSettings(shortKey, Settings.IvBase64)));
        var notBase64 = Assert.Throws<FormatException>(() => new ZorCrypto(new RemoteContentCipherSettings("secret-not-base64", Settings.IvBase64)));

        foreach (var text in new[] { crypto.ToString(), aes.ToString(), Settings.ToString(), error.Message, notBase64.Message })
        {
            Assert.DoesNotContain(Settings.KeyBase64, text);
            Assert.DoesNotContain(Settings.IvBase64, text);
            Assert.DoesNotContain(shortKey, text);
            Assert.DoesNotContain("secret-not-base64", text);
        }
    }
}
