using System.Security.Cryptography;
using System.Text;

namespace Lunaveils.Server.Cloud;

/// <summary>Names and limits of the wire protocol that the game's client library speaks.</summary>
public static class BackendProtocol
{
    public const string AnonymousNetwork = "anonymous";
    public const string SocialNetwork = "facebook";
    public const string PrivateDomain = "private";

    /// <summary>The "message" of a convert refused because the identity has its own account.</summary>
    public const string UserExists = "UserExists";

    /// <summary>The "message" of a conditional write (412) refused because the value was written since the revision it names.</summary>
    public const string RevisionMismatch = "RevisionMismatch";

    public const int MaxKeyLength = 128;

    /// <summary>The most analytics events one request may carry.</summary>
    public const int MaxEventsPerBatch = 100;
    public const int MaxIdLength = 128;

    /// <summary>Keys and batch names: letters, digits and "_.-", so they can sit in a path as they are.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxKeyLength) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return name[0] != '.';
    }
}

/// <summary>Credentials: random secrets and ids, salted SHA-256 hashes, constant-time comparison.</summary>
public static class Secrets
{
    /// <summary>A new secret of 32 random bytes as URL-safe Base64 text.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A new gamer id: 24 hexadecimal digits.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static SecretHash Hash(string secret)
    {
        var salt = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        return new SecretHash(salt, HashWith(salt, secret));
    }

    /// <summary>The stored credential that <paramref name="secret"/> matches, if any.</summary>
    public static SecretHash? Match(IReadOnlyList<SecretHash> stored, string secret)
    {
        SecretHash? found = null;
        foreach (var candidate in stored)
        {
            var expected = Convert.FromBase64String(candidate.Hash);
            var actual = Convert.FromBase64String(HashWith(candidate.Salt, secret));
            if (CryptographicOperations.FixedTimeEquals(expected, actual)) found = candidate;
        }
        return found;
    }

    /// <summary>An unsalted hash for random tokens, which are looked up by it.</summary>
    public static string TokenHash(string token) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string HashWith(string salt, string secret)
    {
        var saltBytes = Convert.FromBase64String(salt);
        var secretBytes = Encoding.UTF8.GetBytes(secret);
        var input = new byte[saltBytes.Length + secretBytes.Length];
        saltBytes.CopyTo(input, 0);
        secretBytes.CopyTo(input, saltBytes.Length);
        return Convert.ToBase64String(SHA256.HashData(input));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
