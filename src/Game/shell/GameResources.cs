using System.Globalization;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// The built-in text resources that ship beside the executable (resources/), read by their resource path:
/// the encrypted bundle and avatar texts and the two catalogue texts of the loading scene.
/// </summary>
public static class GameResources
{
    public const string BUNDLE_SCENE_MAIN = "bundles/scene-main";
    public const string BUNDLE_SCENE_LEVEL = "bundles/scene-level";
    public const string BUNDLE_LEVELS = "bundles/levels";
    public const string CATALOGUE_STORE = "catalogues/store.json";
    public const string CATALOGUE_SKINS = "catalogues/skins.json";
    public const string AVATAR_PREFIX = "avatars/avatar-";

    static string? s_folder;

    static GameResources() => StaticReset.Register(static () => s_folder = null);

    /// <summary>The resource folder: resources/ beside the executable unless set (tests, tools).</summary>
    public static string Folder
    {
        get => s_folder ?? Path.Combine(AppContext.BaseDirectory, "resources");
        set => s_folder = value;
    }

    /// <summary>"avatars/avatar-7.png" for skin 7.</summary>
    public static string AvatarPath(int skin) => AVATAR_PREFIX + skin.ToString(CultureInfo.InvariantCulture) + ".png";

    public static string FullPath(string path) => Path.Combine(Folder, path.Replace('/', Path.DirectorySeparatorChar));

    public static bool Exists(string path) => File.Exists(FullPath(path));

    /// <summary>The text of a resource; throws <see cref="ResourceException"/> when it is missing or unreadable.</summary>
    public static string ReadText(string path)
    {
        var full = FullPath(path);
        if (Directory.Exists(full)) throw new ResourceException(new ResourceFailure(path, false, $"{full} is a folder, not a file"));
        try
        {
            return File.ReadAllText(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ResourceException(new ResourceFailure(path, true, $"{full} does not exist"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e is UnauthorizedAccessException ? "permission denied" : e.Message.ReplaceLineEndings(" ");
            throw new ResourceException(new ResourceFailure(path, false, $"{full} cannot be read ({why})"));
        }
    }
}

/// <summary>
/// Why a built-in resource cannot be used: its path ("bundles/levels"), whether the file is not there at all
/// or there but damaged, and the reason for the log in one line.
/// </summary>
public sealed record ResourceFailure(string Resource, bool Missing, string Reason)
{
    /// <summary>The sentence the player reads: what is wrong and what to do.</summary>
    public string PlayerMessage => $"The game data file {Resource} is {(Missing ? "missing" : "damaged")}. Please reinstall the game.";

    /// <summary>The log line: the resource and the reason.</summary>
    public override string ToString() => $"{Resource}: {Reason}";
}

/// <summary>A built-in resource cannot be read; <see cref="Failure"/> says which and why.</summary>
public sealed class ResourceException(ResourceFailure failure) : Exception(failure.ToString())
{
    public ResourceFailure Failure { get; } = failure;
}
