/*
 * Checks how the number of a verified document becomes a digest, where the key for it lives, and
 * which key settings are refused. One test computes digests directly under a fixed key. Another
 * runs a game server twice on the same data folder, so what the first run recorded has to be
 * recognised by the second, and between the runs it opens the SQLite file itself to see what is
 * stored. The last test starts no server and only reads settings.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Accounts;
using Ludo.Server.Sandbox;
using Ludo.Tests.Server;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Kyc;

/// <summary>A verified Aadhaar or PAN is kept as a keyed digest: a stolen database does not give the numbers back by trying every one.</summary>
public sealed class IdentityDigestTests
{
    private const string Aadhaar = "123456789012";

    [Theory]
    // HMAC-SHA256 with the key 00 01 … 1f, worked out with Python's hmac module.
    [InlineData("123456789012", "15e53a3228b3deb05d1e418344dfddeeabfae03f390c9b6ab9c437ffd54081a9")]
    [InlineData(" abcde1234f ", "99205625151989d634ab563459e46398ef12b61a8cd522424f0932819f427b68")]
    public void Digest_IsHmacSha256OfTheNumber_UnderTheKey(string number, string digest) =>
        Assert.Equal(digest, new IdentityDigests(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray()).Of(number));

    [Fact]
    public async Task OwnersAreKeptUnderTheDataFoldersKey_WhichIsPrivateAndOutlivesARestart()
    {
        var dataDir = TestServers.NewDataDir();
        // Declared outside the block because the second server is asked about an account that
        // signed up at the first.
        long first, second;
        await using (var h = await GameHarness.StartAsync(null, new FakeTimeProvider(GameHarness.Start), dataDir))
        {
            (var a, first) = await h.SignUpAsync("9876500601", "device-1");
            (var b, second) = await h.SignUpAsync("9876500602", "device-2");
            await a.DisposeAsync();
            await b.DisposeAsync();
            Assert.True(h.Services.Kyc.Record(first, KycDocument.Aadhaar, Aadhaar));
        }
        var keyFile = Path.Combine(dataDir, IdentityDigests.KeyFileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // What a copy of the database shows: no plain SHA-256 of the number, which trying all 10^12 numbers would undo.
        Assert.DoesNotContain("2a33349e7e606a8ad2e30e3c84521f9377450cf09083e162e0a9b1480ce0f972", Digests(dataDir));
        // One row, since only the first account recorded a number. It also shows that the check
        // above did not pass on an empty table.
        Assert.Single(Digests(dataDir));

        await using var again = await GameHarness.StartAsync(null, new FakeTimeProvider(GameHarness.Start), dataDir);
        // This run has to compute the digest that the first run stored. Under a new key the digest
        // would differ and the number would look free.
        Assert.True(again.Services.Kyc.BelongsToAnother(second, KycDocument.Aadhaar, Aadhaar));
        Assert.False(again.Services.Kyc.Record(second, KycDocument.Aadhaar, Aadhaar));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("zz0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f")]
    [InlineData("0001020304050607")]
    public void AKeySettingOfTheWrongForm_IsRefused(string key)
    {
        // The rows are three characters, 64 characters that start with two non-hex letters, and
        // valid hex of only 8 bytes.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Server:Identity:DigestKey"] = key }).Build();
        Assert.Contains("Server:Identity:DigestKey", Assert.Throws<InvalidOperationException>(() => ServerSettings.Read(configuration)).Message);
    }

    private static List<string> Digests(string dataDir)
    {
        // Without pooling, disposing the connection closes the file, so no handle stays open when
        // the next server starts.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "ludo.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT digest FROM kyc_owners";
        using var reader = command.ExecuteReader();
        var digests = new List<string>();
        while (reader.Read())
            digests.Add(reader.GetString(0));
        return digests;
    }
}
