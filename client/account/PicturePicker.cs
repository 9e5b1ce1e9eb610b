using Ludo.Platform.Images;

namespace Ludo.Client.Account;

/// <summary>
/// Where the desktop picker looks for pictures: the folders pictures were last taken from, newest first, then the
/// fallback folders that exist (the Pictures folder, then the home folder), so a machine without a Pictures folder
/// still opens somewhere. Lists the PNG and JPEG files of one folder, newest first.
/// </summary>
public sealed class PicturePicker
{
    public const int MaxRecentFolders = 5;

    private readonly List<string> folders;

    public PicturePicker(IEnumerable<string> recent, params string?[] fallbacks)
    {
        folders = [.. recent.Where(f => f.Length > 0 && Directory.Exists(f)).Distinct().Take(MaxRecentFolders)];
        foreach (var folder in fallbacks)
        {
            if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder) && !folders.Contains(folder))
                folders.Add(folder);
        }
    }

    public IReadOnlyList<string> Folders => folders;

    /// <summary>The folder shown, or null when there is none to show.</summary>
    public string? Current => folders.Count == 0 ? null : folders[Index];

    public int Index { get; private set; }

    public void NextFolder()
    {
        if (folders.Count > 0)
            Index = (Index + 1) % folders.Count;
    }

    /// <summary>Up to <paramref name="count"/> picture files of the folder shown, newest first; none when it cannot be read.</summary>
    public IReadOnlyList<string> Files(int count)
    {
        if (Current is not { } folder)
            return [];
        try
        {
            return [.. new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => PictureFile.HasPictureExtension(f.Name))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Take(count).Select(f => f.FullName)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return [];
        }
    }

    /// <summary>The recent folders after a picture was taken from <paramref name="file"/>'s folder.</summary>
    public static IReadOnlyList<string> Remember(IEnumerable<string> recent, string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? "";
        return [.. new[] { folder }.Concat(recent.Where(f => f != folder)).Take(MaxRecentFolders)];
    }
}
