namespace Ludo.Tests.Window;

/// <summary>Where tests leave files for a person to look at: artifacts/ at the repository root (ignored by git).</summary>
public static class TestArtifacts
{
    public static string Screenshots => Path.Combine(Root, "artifacts", "screenshots");

    private static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln")))
                    return dir.FullName;
            }
            return Path.Combine(Path.GetTempPath(), "ludo-test-artifacts");
        }
    }
}
