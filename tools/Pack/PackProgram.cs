using System.Reflection;
using Pimo.Engine.Content;

namespace Pimo.Pack;

/// <summary>The packer's command line: <c>pack CONTENT_DIR OUT_DIR</c>.</summary>
public static class PackProgram
{
    public const string Usage =
        "usage: pack CONTENT_DIR OUT_DIR\n" +
        "  Checks every file under CONTENT_DIR (scenes/, prefabs/, levels/, skeletons/, sounds/, catalogues/)\n" +
        "  and writes the game's resources into OUT_DIR: the encrypted bundles (bundles/scene-main, bundles/scene-level,\n" +
        "  bundles/levels), one encrypted avatar per skin (avatars/avatar-<id>.png), other scenes and the texts.\n" +
        "  Exit codes: 0 packed, 1 content has errors (listed on standard error), 2 bad usage.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 1 && args[0] is "--help" or "-h")
        {
            stdout.WriteLine(Usage);
            return 0;
        }
        if (args.Count != 2 || args.Any(a => a.StartsWith('-')))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        var (contentDir, outDir) = (args[0], args[1]);
        if (!Directory.Exists(contentDir))
        {
            stderr.WriteLine($"pack: the content folder '{contentDir}' does not exist");
            return 2;
        }
        if (!RegisterGame(stderr)) return 1;
        // Content names the game's layers.
        Pimo.Game.GameLayers.Install();

        var packer = new Packer(contentDir);
        var errors = packer.Check();
        if (errors.Count > 0)
        {
            foreach (var e in errors) stderr.WriteLine(e.ToString());
            stderr.WriteLine($"pack: {errors.Count} error{(errors.Count == 1 ? "" : "s")} in {contentDir}; nothing written");
            return 1;
        }
        try
        {
            var written = packer.Write(outDir);
            stdout.WriteLine($"pack: {packer.Summary}; {written.Count} resources in {outDir}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pack: cannot write to '{outDir}': {e.Message}");
            return 1;
        }
    }

    /// <summary>Makes the game's component types known to content; the packer ships beside Pimo.Game.</summary>
    static bool RegisterGame(TextWriter stderr)
    {
        try
        {
            ContentTypes.Register(Assembly.Load(new AssemblyName("Pimo.Game")));
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            stderr.WriteLine($"pack: cannot load Pimo.Game, whose component types content uses: {e.Message}");
            return false;
        }
    }
}
