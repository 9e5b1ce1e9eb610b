/*
 * Turns a password into one text holding scheme, iteration count, salt and hash, and checks a
 * password by deriving again with the values read back from that text.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Accounts;

/// <summary>Salted PBKDF2 password hashes; the clear text is never stored.</summary>
internal static class PasswordHasher
{
    /// <summary>
    /// Written into each new hash and read back by Verify, so changing it leaves stored hashes
    /// verifiable.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        // Base64 never contains '$', so text made by Hash splits into exactly four parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations))
            return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            // The time taken does not reveal where the bytes first differ.
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
