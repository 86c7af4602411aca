/*
 * Reads the character skeleton and the skin and store catalogues below a content root and gathers
 * their faults in one list, so a single run can report many. Run reads and parses first, then
 * checks the skins against the skeleton and the store against the skins; a step whose input could
 * not be read is left out. Parsed entries carry no position, so ItemLines scans the JSON text a
 * second time and its lines are paired with the entries by index. Skins and Characters keep what
 * was read, for use after the run.
 */
using System.Text.Json;
using Pimo.Engine.Animation;
using Pimo.Engine.Content;

namespace Pimo.Game;

/// <summary>
/// Checks the two catalogues against each other and against the character skeleton: every skin name of the
/// skin catalogue is a skin of that skeleton, skin 1 exists, ids are unique, and every store entry offers a
/// known skin once, with a sensible price or level. Faults name the file, the entry's line and the entry.
/// The packer runs it over the content folder, so a broken catalogue fails the build, not a start-up.
/// </summary>
public sealed class CatalogueCheck
{
    public const string SkinsFile = GameResources.CATALOGUE_SKINS;
    public const string StoreFile = GameResources.CATALOGUE_STORE;
    public const string CharacterSkeleton = "skeletons/ball.json";
    public const int DefaultSkin = 1;

    readonly string m_root;
    readonly List<ContentError> m_errors = new();

    public CatalogueCheck(string root) => m_root = root;

    /// <summary>The skin catalogue, when it could be read.</summary>
    public SkinConfig? Skins { get; private set; }

    /// <summary>The character skeleton, when it could be read.</summary>
    public SkeletonData? Characters { get; private set; }

    /// <summary>
    /// An empty result means no fault was found. The returned list is the checker's own, so another
    /// Run clears and refills a result the caller still holds.
    /// </summary>
    public IReadOnlyList<ContentError> Run()
    {
        m_errors.Clear();
        // Comes before the skin check, which looks up names in Characters.
        Characters = ReadSkeleton();
        var skinsText = Read(SkinsFile, "the skin catalogue the loading screen hands to the profile");
        var storeText = Read(StoreFile, "the store catalogue the loading screen hands to the profile");
        // A null text has already been reported as missing by Read, so it is passed over without a
        // second fault.
        Skins = skinsText == null ? null : Parse(SkinsFile, skinsText, SkinConfig.Parse);
        var store = storeText == null ? null : Parse(StoreFile, storeText, StoreConfig.Parse);
        if (Skins != null) CheckSkins(Skins, ItemLines(skinsText!, "skins"));
        // Without the skin ids every store entry would look unknown, so a failed skin catalogue
        // leaves the store unchecked.
        if (Skins != null && store != null) CheckStore(store, Skins, storeText!);
        return m_errors;
    }

    void CheckSkins(SkinConfig skins, IReadOnlyList<int> lines)
    {
        if (skins.skins.Count == 0) Error(SkinsFile, 1, "skins", "the catalogue holds no skin");
        var seen = new HashSet<int>();
        for (int i = 0; i < skins.skins.Count; i++)
        {
            var skin = skins.skins[i];
            int line = Line(lines, i);
            var where = $"skins[{i}]";
            // Add returns false for an id already seen: with ids 1, 2, 2 the fault lands on
            // skins[2], not on the first holder.
            if (!seen.Add(skin.id)) Error(SkinsFile, line, where, $"skin id {skin.id} is listed twice");
            if (skin.id <= 0) Error(SkinsFile, line, where, $"a skin id is a whole number from 1 up, not {skin.id}");
            CheckSkinName(line, where, "red", skin.red);
            CheckSkinName(line, where, "blue", skin.blue);
        }
        // An empty catalogue was reported above; the count test avoids a second fault for the same
        // cause.
        if (skins.skins.Count > 0 && !seen.Contains(DefaultSkin))
            Error(SkinsFile, 1, "skins", $"the default skin {DefaultSkin} is missing");
    }

    /// <summary>
    /// When the skeleton could not be read, a name is only checked for being empty, so one missing
    /// skeleton does not fault every skin.
    /// </summary>
    void CheckSkinName(int line, string where, string key, string name)
    {
        if (string.IsNullOrEmpty(name)) Error(SkinsFile, line, where, $"\"{key}\" names no skin");
        else if (Characters != null && Characters.FindSkin(name) == null)
            Error(SkinsFile, line, where, $"\"{key}\": \"{name}\" is not a skin of {CharacterSkeleton}");
    }

    void CheckStore(StoreConfig store, SkinConfig skins, string text)
    {
        var known = skins.skins.Select(s => s.id).ToHashSet();
        // Shared by all three groups, so a skin offered in two of them is caught too. With skin 5
        // at premium_skins[0] and coin_skins[2], the fault is on coin_skins[2] and names
        // premium_skins[0] as the other place.
        var placed = new Dictionary<int, string>();
        if (store.premium_skins.Count == 0) Error(StoreFile, 1, "premium_skins", "the store needs at least one premium skin");

        // The group name serves both as the JSON property searched for lines and as the label in
        // faults, so it must match the catalogue's spelling.
        void Entries<T>(string group, List<T> entries, Action<T, int, string> extra) where T : AllSkinConfig
        {
            var lines = ItemLines(text, group);
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                int line = Line(lines, i);
                var where = $"{group}[{i}]";
                // At most one of these faults is given per entry, and only an entry that passes
                // all three tests is recorded as placed.
                if (!known.Contains(entry.skin)) Error(StoreFile, line, where, $"skin {entry.skin} is not in {SkinsFile}");
                else if (entry.skin == DefaultSkin) Error(StoreFile, line, where, $"skin {DefaultSkin} is the default skin every player owns; it is not sold");
                else if (placed.TryGetValue(entry.skin, out var other)) Error(StoreFile, line, where, $"skin {entry.skin} is offered twice (also {other})");
                else placed[entry.skin] = where;
                // Runs even after a skin fault, so one entry can also be reported for its price,
                // level or coin amount.
                extra(entry, line, where);
            }
        }

        void CoinAds(int coinAds, int line, string where)
        {
            if (coinAds < 0) Error(StoreFile, line, where, $"\"coin_ads\" is a coin amount, not {coinAds}");
        }

        Entries("premium_skins", store.premium_skins, (e, line, where) => CoinAds(e.coin_ads, line, where));
        Entries("coin_skins", store.coin_skins, (e, line, where) =>
        {
            if (e.price <= 0) Error(StoreFile, line, where, $"\"price\" is a number of coins from 1 up, not {e.price}");
            CoinAds(e.coin_ads, line, where);
        });
        Entries("rescue_skins", store.rescue_skins, (e, line, where) =>
        {
            // Level 0 is valid here, unlike a price, which starts at 1.
            if (e.level < 0) Error(StoreFile, line, where, $"\"level\" is a level index from 0 up, not {e.level}");
            CoinAds(e.coin_ads, line, where);
        });
    }

    SkeletonData? ReadSkeleton()
    {
        var full = Full(CharacterSkeleton);
        if (!File.Exists(full))
        {
            Error(CharacterSkeleton, 1, ContentError.FileLevel, "missing: the characters and the skin avatars are drawn from it");
            return null;
        }
        try { return SkeletonData.Parse(CharacterSkeleton, File.ReadAllText(full)); }
        catch (ContentException e)
        {
            // The parser's errors are taken over as they are, keeping the positions they hold.
            m_errors.AddRange(e.Errors);
            return null;
        }
    }

    string? Read(string path, string what)
    {
        var full = Full(path);
        if (File.Exists(full)) return File.ReadAllText(full);
        Error(path, 1, ContentError.FileLevel, $"missing: {what}");
        return null;
    }

    T? Parse<T>(string path, string text, Func<string, T> parse) where T : class
    {
        try { return parse(text); }
        catch (InvalidDataException e)
        {
            Error(path, 1, ContentError.FileLevel, e.Message);
            return null;
        }
    }

    /// <summary>The line of each item of a top-level array, in order.</summary>
    static List<int> ItemLines(string text, string property)
    {
        var lines = new List<int>();
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // Comments and trailing commas are accepted, since the reader's defaults would throw on
        // them and end the scan early.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            bool inArray = false;
            while (reader.Read())
            {
                if (!inArray)
                {
                    // Depth 1 is a property of the root object, so a nested property of the same
                    // name is not mistaken for the list. The second Read moves on to the value,
                    // which must open an array.
                    if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals(property)
                        && reader.Read() && reader.TokenType == JsonTokenType.StartArray)
                        inArray = true;
                    continue;
                }
                // The reader gives an array's opening and closing brackets the depth of the
                // property holding it, here 1, while its items stand at 2.
                if (reader.TokenType == JsonTokenType.EndArray && reader.CurrentDepth == 1) break;
                if (reader.CurrentDepth == 2 && reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray))
                {
                    lines.Add(LineOf(bytes, (int)reader.TokenStartIndex));
                    // Jumps to the end of the item, so it yields one line however much is nested
                    // inside it.
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                }
            }
        }
        catch (JsonException) { }
        // After a syntax error the lines found so far are still returned; Line answers 1 for the
        // remaining items.
        return lines;
    }

    static int LineOf(byte[] bytes, int offset)
    {
        int line = 1;
        for (int i = 0; i < offset && i < bytes.Length; i++) if (bytes[i] == '\n') line++;
        return line;
    }

    static int Line(IReadOnlyList<int> lines, int index) => index < lines.Count ? lines[index] : 1;

    void Error(string file, int line, string path, string message) => m_errors.Add(new ContentError(file, line, path, message));

    /// <summary>
    /// Paths keep forward slashes in constants and faults; only the path used for disk access takes
    /// the platform's separator.
    /// </summary>
    string Full(string path) => Path.Combine(m_root, path.Replace('/', Path.DirectorySeparatorChar));
}
