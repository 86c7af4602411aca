/*
 * Turns the command line into one of three jobs and an exit code. Run recognises --format first,
 * which only rewrites files and needs neither the game's types nor a Packer. Packing and
 * --overview share one path: register the game's component types, install its layers, check the
 * content, and stop with 1 if there are errors. Only then do they part, into Packer.Write or
 * DrawOverviews. Main merely supplies the console streams, so Run can be called with other
 * writers.
 */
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
        "  Exit codes: 0 packed, 1 content has errors (listed on standard error), 2 bad usage.\n" +
        "usage: pack --overview CONTENT_DIR OUT_DIR\n" +
        "  Checks CONTENT_DIR and draws every level, whole, into OUT_DIR/level-<name>.png, and all levels of the\n" +
        "  level order side by side into OUT_DIR/levels.png.\n" +
        "usage: pack --format PATH...\n" +
        "  Rewrites each .json file (folders: every .json file under them) in the compact layout: points and colours\n" +
        "  on one line, one object per block, comments kept. Exit code 1 when a file cannot be read as JSON.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // Help is recognised only as the sole argument; "--help x" falls through to the argument
        // test below and ends with exit code 2.
        if (args.Count == 1 && args[0] is "--help" or "-h")
        {
            stdout.WriteLine(Usage);
            return 0;
        }
        if (args.Count > 0 && args[0] == "--format") return FormatFiles(args.Skip(1).ToList(), stdout, stderr);
        bool overview = args.Count > 0 && args[0] == "--overview";
        if (overview) args = args.Skip(1).ToList();
        // The flag has been dropped by now, so both jobs need exactly two folders. An option
        // anywhere but first is refused, as is a folder name starting with a dash.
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
        // Has to come before the check, because the content refers to component types that live in
        // the game's assembly.
        if (!RegisterGame(stderr)) return 1;
        // Content names the game's layers.
        Pimo.Game.GameLayers.Install();

        var packer = new Packer(contentDir);
        // Check must run before Write, which throws without it, and before Warnings is read, since
        // Check clears and refills that list.
        var errors = packer.Check();
        // Warnings go to standard output and leave the exit code alone.
        foreach (var w in packer.Warnings) stdout.WriteLine("pack: warning: " + w);
        if (errors.Count > 0)
        {
            foreach (var e in errors) stderr.WriteLine(e.ToString());
            stderr.WriteLine($"pack: {errors.Count} error{(errors.Count == 1 ? "" : "s")} in {contentDir}; nothing written");
            return 1;
        }
        // Placed after the error test, so pictures are drawn only from content that passed, and no
        // resources are written in this mode.
        if (overview) return DrawOverviews(packer, outDir, stdout, stderr);
        // Only file-system failures become a message and exit code 1; any other exception passes
        // through to the caller.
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

    static int FormatFiles(IReadOnlyList<string> paths, TextWriter stdout, TextWriter stderr)
    {
        if (paths.Count == 0 || paths.Any(p => p.StartsWith('-')))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        // The whole list is gathered before the first rewrite, so one missing path ends with 2 and
        // no file touched.
        var files = new List<string>();
        foreach (var path in paths)
        {
            // Files found in a folder are sorted ordinally for a stable order; a file named
            // directly is taken whatever its extension.
            if (Directory.Exists(path)) files.AddRange(Directory.EnumerateFiles(path, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            else if (File.Exists(path)) files.Add(path);
            else
            {
                stderr.WriteLine($"pack: '{path}' does not exist");
                return 2;
            }
        }
        int failed = 0, changed = 0;
        foreach (var file in files)
        {
            try
            {
                var text = File.ReadAllText(file);
                var formatted = ContentFormat.Format(text);
                // A file already in the compact layout is not written, so it keeps its time stamp
                // and does not count as changed.
                if (formatted == text) continue;
                var temp = file + ".tmp";
                // Writing beside the file and then moving over it keeps the old content whole if
                // the write fails halfway.
                File.WriteAllText(temp, formatted);
                File.Move(temp, file, overwrite: true);
                changed++;
            }
            catch (FormatException e)
            {
                stderr.WriteLine($"{file}:{e.Message.Replace("line ", "")}");
                // A bad file is counted and the loop goes on, so the remaining files are still
                // formatted.
                failed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"pack: cannot rewrite '{file}': {e.Message}");
                failed++;
            }
        }
        // Files that needed no change appear only in the total: of 5 files with 2 changed and 1
        // failed, it prints "2 of 5 files rewritten, 1 left as they were".
        stdout.WriteLine($"pack: {changed} of {files.Count} file{(files.Count == 1 ? "" : "s")} rewritten" + (failed > 0 ? $", {failed} left as they were" : ""));
        return failed > 0 ? 1 : 0;
    }

    /// <summary>
    /// Expects a packer whose Check found no errors, and maps write failures to exit code 1 just as
    /// packing does.
    /// </summary>
    static int DrawOverviews(Packer packer, string outDir, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var written = LevelOverview.WriteAll(packer, outDir);
            stdout.WriteLine($"pack: {written.Count} pictures in {outDir}");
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
            // Loaded by name at run time, so the assembly must be where the runtime can find it;
            // if loading fails, the false returned below makes Run end with 1.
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
