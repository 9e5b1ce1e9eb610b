namespace Ludo.Platform.Settings;

/// <summary>The device's unique identifier: made once per installation and kept in the data folder.</summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    public static string Get(string dataDirectory)
    {
        var file = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(file))
            {
                var existing = File.ReadAllText(file).Trim();
                if (existing.Length == 32 && existing.All(char.IsAsciiHexDigit))
                    return existing;
            }
        }
        catch (IOException)
        {
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var temp = file + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An id that cannot be kept still serves this run.
        }
        return id;
    }
}
