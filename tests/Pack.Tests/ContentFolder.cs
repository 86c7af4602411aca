/*
 * Supplies the packer tests with content they may change: a new instance copies folders of the
 * repository's content into its own temp folder, Write adds or replaces files there, Load reads a
 * template through the engine's loader, and Dispose deletes the copy. TestMover gives those tests
 * a component whose path a level file can fill.
 */
using System.Reflection;
using Pimo.Engine.Content;

namespace Pimo.Pack.Tests;

/// <summary>A throw-away copy of the repository's content (or of parts of it) that a test may change.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// Runs once, before the first folder is made, so the loader already knows the game's
    /// components and TestMover.
    /// </summary>
    static ContentFolder()
    {
        ContentTypes.Register(typeof(Pimo.Game.GameController).Assembly);
        ContentTypes.Register(typeof(ContentFolder).Assembly);
    }

    public ContentFolder(params string[] folders)
    {
        Root = Path.Combine(Path.GetTempPath(), "pimo-pack-tests-" + Guid.NewGuid().ToString("N"));
        // With no names given, each top-level folder is copied, but not files lying directly in
        // content/.
        foreach (var folder in folders.Length > 0 ? folders : Directory.GetDirectories(RealContent).Select(Path.GetFileName).ToArray()!)
            Copy(Path.Combine(RealContent, folder!), Path.Combine(Root, folder!));
    }

    public string Root { get; }

    public static string RealContent => Repository.Content;

    public string Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public ContentTemplate Load(string path)
    {
        var r = new ContentLoader(Root).Load(path);
        Assert.True(r.Succeeded, string.Join("\n", r.Errors));
        return r.Template!;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // The check lets a second Dispose pass quietly.
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

/// <summary>A mover of the kind other level objects are: it names its way as a list of positions.</summary>
public sealed class TestMover : Pimo.Engine.Scenes.Component
{
    [Pimo.Engine.Scenes.LevelData] System.Numerics.Vector2[] m_path = [];

    public int Count => m_path.Length;
}
