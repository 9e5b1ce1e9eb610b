/*
 * Exercises the settings store and the device identity against real files in a temporary
 * directory. The test framework builds a new instance of the class for each case, so cases do not
 * share a directory, and Dispose removes it with whatever the case left there. A restart is played
 * by saving through one StoredSettings and building a second one on the same path, which has only
 * the file to go by.
 */
using Ludo.Platform.Logging;
using Ludo.Platform.Settings;

namespace Ludo.Tests.Platform;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ludo-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Inside this class the name File means this method, which is why disk calls are written out
    /// as System.IO.File.
    /// </summary>
    private string File(string name = "settings.json") => Path.Combine(dir, name);

    [Fact]
    public void Values_SurviveARestart_ByKindAndKey()
    {
        var a = new StoredSettings(File(), Logger.Null);
        a.SetString("sign", "true");
        a.SetInt("MuteAll", 1);
        a.SetString("gone", "x");
        a.DeleteKey("gone");
        Assert.True(a.Save());

        var b = new StoredSettings(File(), Logger.Null);
        Assert.Equal("true", b.GetString("sign"));
        Assert.Equal(1, b.GetInt("MuteAll"));
        Assert.False(b.HasKey("gone"));
        // A value read as the other kind is the fallback, as a missing key is.
        Assert.Equal(0, b.GetInt("sign"));
        Assert.Equal("", b.GetString("MuteAll"));
        Assert.Equal("dflt", b.GetString("missing", "dflt"));
        // Saving goes by way of a ".tmp" neighbour of the file, and a save that succeeded must not
        // leave it behind.
        Assert.False(System.IO.File.Exists(File() + ".tmp"));
    }

    [Fact]
    public void ValuesReadFromTheFile_AreReadAgainAndAgainWithoutAllocating()
    {
        var a = new StoredSettings(File(), Logger.Null);
        a.SetString("AvatarClick", "non");
        a.SetInt("MuteAll", 1);
        Assert.True(a.Save());

        // Some values are read every frame (the avatar crop's result), so a read must not make a new text.
        var b = new StoredSettings(File(), Logger.Null);
        // These first reads stay outside the measured stretch, so work done once on a first read
        // is not counted.
        Assert.Equal(("non", 1), (b.GetString("AvatarClick"), b.GetInt("MuteAll")));
        // Compares references, so an equal text built anew on each read would fail.
        Assert.Same(b.GetString("AvatarClick"), b.GetString("AvatarClick"));
        // The counter belongs to this thread, so tests running on other threads cannot disturb the
        // difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            b.GetString("AvatarClick");
            b.GetInt("MuteAll");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\0\0\0")]
    public void UnreadableFile_IsSetAside_AndTheAppStartsWithDefaults(string content)
    {
        System.IO.File.WriteAllText(File(), content);
        var sink = new MemoryLogSink();
        var s = new StoredSettings(File(), new Logger("test", sink));
        Assert.False(s.HasKey("sign"));
        // The bad file is kept under a new name; the pattern leaves the end of that name open but
        // demands exactly one.
        Assert.Single(Directory.GetFiles(dir, "settings.json.unreadable-*"));
        s.SetString("sign", "false");
        Assert.True(s.Save());
        Assert.Equal("false", new StoredSettings(File(), Logger.Null).GetString("sign"));
    }

    [Fact]
    public void AHalfWrittenTemporaryFile_NeverReplacesTheSavedOne()
    {
        var s = new StoredSettings(File(), Logger.Null);
        s.SetString("username", "9876543210");
        s.Save();
        // A crash while saving leaves only the temporary file behind.
        System.IO.File.WriteAllText(File() + ".tmp", "{\"username\": \"12");
        // The fragment is cut off inside its value, so a store that looked at the temporary file
        // would lose the number or read "12".
        Assert.Equal("9876543210", new StoredSettings(File(), Logger.Null).GetString("username"));
    }

    [Fact]
    public void Save_ReplacesTheFileWhole_NeverRewritesItInPlace()
    {
        var s = SavedOnce(out var before);
        // A reader that opened the file before the save, as a crash mid-save would leave the disk, sees the old file whole.
        using var reader = new FileStream(File(), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        s.SetString("username", "1234");
        // Makes the new content far longer than the old, so a rewrite in place would show in the
        // bytes read below.
        s.SetString("extra", new string('x', 10_000));
        Assert.True(s.Save());

        using var copy = new MemoryStream();
        reader.CopyTo(copy);
        Assert.Equal(before, copy.ToArray());
        Assert.Equal("1234", new StoredSettings(File(), Logger.Null).GetString("username"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Save_ThatCannotWrite_KeepsTheOldFileAndTheValues()
    {
        var s = SavedOnce(out var before);
        // Something in the way of the temporary file fails the save before a byte is written.
        Directory.CreateDirectory(File() + ".tmp");

        s.SetString("username", "1234");
        Assert.False(s.Save());

        Assert.Equal(before, System.IO.File.ReadAllBytes(File()));
        // A failed save leaves the new value in memory, so the same object can save it once the
        // way is clear.
        Assert.Equal("1234", s.GetString("username"));
        Directory.Delete(File() + ".tmp");
        Assert.True(s.Save());
        Assert.Equal("1234", new StoredSettings(File(), Logger.Null).GetString("username"));
    }

    /// <summary>
    /// Returns a store with one saved value, still usable, and the exact bytes of its file for a
    /// later comparison.
    /// </summary>
    private StoredSettings SavedOnce(out byte[] onDisk)
    {
        var s = new StoredSettings(File(), Logger.Null);
        s.SetString("username", "9876543210");
        Assert.True(s.Save());
        onDisk = System.IO.File.ReadAllBytes(File());
        return s;
    }

    [Fact]
    public void DeviceIdentity_IsStableForTheInstallation()
    {
        var first = DeviceIdentity.Get(dir);
        Assert.Equal(first, DeviceIdentity.Get(dir));
        Assert.Matches("^[0-9a-f]{32}$", first);
        System.IO.File.WriteAllText(Path.Combine(dir, DeviceIdentity.FileName), "garbage");
        // Unusable content does not bring the first identity back: the next call gives a different
        // one.
        Assert.NotEqual(first, DeviceIdentity.Get(dir));
    }
}
