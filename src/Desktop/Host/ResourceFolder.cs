namespace Pimo.Desktop.Host;

/// <summary>The built-in resources beside the executable (sound recipes and, later, the bundles).</summary>
public static class ResourceFolder
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "resources");

    public static string Sounds => System.IO.Path.Combine(Path, "sounds");
}
