using System.Security.Cryptography;
using System.Text;

namespace Halvo.Server.Accounts;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512 password hashes, stored as "pbkdf2-sha512$iterations$salt$hash" (base64), so a
/// later rise of the iteration count keeps older hashes readable.
/// </summary>
static class Passwords
{
    public const int Iterations = 210_000;
    const int SaltBytes = 16;
    const int HashBytes = 64;
    const string Prefix = "pbkdf2-sha512";

    // Verified when no account matches, so that an unknown address costs the same time as a wrong password.
    static readonly string Dummy = Hash("not a password of anyone", new byte[SaltBytes]);

    /// <summary>The texts the application sends when an account has no password ("0" for guests and social sign-ups).</summary>
    public static bool IsNone(string? password) => string.IsNullOrEmpty(password) || password == "0";

    public static string Hash(string password) => Hash(password, RandomNumberGenerator.GetBytes(SaltBytes));

    static string Hash(string password, byte[] salt)
    {
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA512, HashBytes);
        return $"{Prefix}${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>Checks a password against a stored hash; a missing hash runs the dummy and fails.</summary>
    public static bool Verify(string password, string? stored)
    {
        var ok = VerifyCore(password, stored ?? Dummy);
        return ok && stored is not null;
    }

    static bool VerifyCore(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Prefix || !int.TryParse(parts[1], out var iterations) || iterations < 1)
        {
            VerifyCore(password, Dummy);
            return false;
        }
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

/// <summary>Session and reset tokens: 32 random bytes given out once as base64url, kept only as a SHA-256 hash.</summary>
static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
