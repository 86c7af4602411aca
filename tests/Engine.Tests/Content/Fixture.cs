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
    public static string RealContent => Repository.Content;

    public static ContentTemplate Load(string path) => Loader(Good).LoadOrThrow(path);
}
