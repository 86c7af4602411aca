/*
 * Climbs from the build output through its parents and returns the first content/sub folder it
 * meets.
 */
namespace Pimo.Engine.Tests.Audio;

/// <summary>Finds the repository's content folder from the test's build output.</summary>
static class ContentFolder
{
    public static string Find(string sub)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", sub);
            if (Directory.Exists(candidate)) return candidate;
        }
        // Reached once the root has no parent left; callers never get null.
        throw new DirectoryNotFoundException($"content/{sub} was not found above {AppContext.BaseDirectory}");
    }
}
