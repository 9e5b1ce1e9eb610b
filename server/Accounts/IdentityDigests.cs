using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Accounts;

/// <summary>Keyed one-way digests of identity numbers: what the server stores instead of an Aadhaar or PAN.</summary>
public sealed class IdentityDigests
{
    /// <summary>The file in the data folder that holds the key when no setting gives one.</summary>
    public const string KeyFileName = "identity-digest.key";

    private readonly byte[] key;

    public IdentityDigests(byte[] key)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(key.Length, 32);
        this.key = key;
    }

    /// <summary>The key of the setting, else the data folder's own, made on first start and readable by its owner only.</summary>
    public static IdentityDigests Open(IdentitySettings settings, string dataDirectory)
    {
        if (settings.DigestKey.Length > 0)
            return new IdentityDigests(Convert.FromHexString(settings.DigestKey));
        var path = Path.Combine(dataDirectory, KeyFileName);
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(dataDirectory);
            var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var writer = new StreamWriter(path, Encoding.ASCII, options);
                writer.Write(fresh);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server on this folder made it first; its key is the one to use.
            }
        }
        var text = File.ReadAllText(path).Trim();
        if (text.Length < 64 || !text.All(char.IsAsciiHexDigit))
            throw new InvalidOperationException($"{path} does not hold an identity digest key (64 hex digits)");
        return new IdentityDigests(Convert.FromHexString(text));
    }

    /// <summary>The digest of a number, as typed apart from case and surrounding space.</summary>
    public string Of(string number) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(number.Trim().ToUpperInvariant())));
}
