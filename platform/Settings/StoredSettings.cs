using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Platform.Logging;

namespace Ludo.Platform.Settings;

/// <summary>
/// Text and integer values by key that outlive the app. Saved atomically (temporary file, then rename),
/// so a crash mid-save leaves the previous file; an unreadable file is set aside and the app starts with defaults.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Logger log;

    /// <summary>Settings kept only in memory (tests, or a device without storage).</summary>
    public StoredSettings() : this(null, Logger.Null)
    {
    }

    public StoredSettings(string? path, Logger log)
    {
        this.path = path;
        this.log = log;
        if (path is not null)
            Load(path);
    }

    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/> when it is missing or not a text.</summary>
    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : fallback;

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : fallback;

    public void SetString(string key, string value) => values[key] = JsonValue.Create(value ?? "");

    public void SetInt(string key, int value) => values[key] = JsonValue.Create(value);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    /// <summary>Writes the values to disk; a failure is logged and the values stay in memory.</summary>
    public bool Save()
    {
        if (path is null)
            return true;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var obj = new JsonObject();
            foreach (var (k, v) in values)
                obj[k] = v?.DeepClone();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    obj.WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not save settings to {path}", e);
            TryDelete(temp);
            return false;
        }
    }

    private void Load(string file)
    {
        if (!File.Exists(file))
            return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(file));
            if (node is not JsonObject obj)
                throw new JsonException("settings file is not an object");
            // Kept as plain values, not as parts of the parsed file: a text read back from the file's own JSON is a
            // new string at every read, and some values are read every frame.
            foreach (var (k, v) in obj)
            {
                if (v is not JsonValue jv)
                    continue;
                if (jv.TryGetValue<string>(out var text))
                    values[k] = JsonValue.Create(text);
                else if (jv.TryGetValue<int>(out var number))
                    values[k] = JsonValue.Create(number);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            var aside = $"{file}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            log.Warn($"settings file could not be read; kept as {aside}, starting with defaults", e);
            try
            {
                File.Move(file, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever blocked the save may block the clean-up too; the saved file is untouched either way.
        }
    }
}
