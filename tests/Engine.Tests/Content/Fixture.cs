using Pimo.Engine.Content;

namespace Pimo.Engine.Tests.Content;

/// <summary>Fixture folders beside the test binaries, and the real content folder of the checkout.</summary>
internal static class Fixture
{
    static Fixture() => ContentTypes.Register(typeof(Gadget).Assembly);

    public static string Good => Folder("good");
    public static string Broken => Folder("broken");

    public static string Folder(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    public static ContentLoader Loader(string folder) => new(folder);

    /// <summary>The checkout's content/ folder, found above the test binaries.</summary>
    public static string RealContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pimo.sln"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("No Pimo.sln above " + AppContext.BaseDirectory);
        }
    }

    public static ContentTemplate Load(string path) => Loader(Good).LoadOrThrow(path);
}
