using System.Text;
using CsCheck;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Input;
using Pimo.Engine.Storage;
using Pimo.Platform;

namespace Pimo.Game.Tests.Fuzz;

/// <summary>
/// Every reader of outside input, fed valid samples mutated: no crash, no hang, errors in one plain line that say
/// where, and no write over the player's file.
/// </summary>
public class ReaderFuzzTests : ProfileFixture
{
    readonly string m_dir = Directory.CreateTempSubdirectory("pimo-fuzz-").FullName;

    public override void Dispose()
    {
        Directory.Delete(m_dir, recursive: true);
        base.Dispose();
    }

    /// <summary>The real file operations without the sync to disk, which would make thousands of saves slow.</summary>
    sealed class UnsyncedFiles : IPreferenceFiles
    {
        public static readonly UnsyncedFiles Instance = new();
        readonly IPreferenceFiles m_real = SystemPreferenceFiles.Instance;

        public bool Exists(string path) => m_real.Exists(path);
        public bool IsFolder(string path) => m_real.IsFolder(path);
        public byte[] ReadAll(string path) => m_real.ReadAll(path);
        public void Copy(string path, string copyPath) => m_real.Copy(path, copyPath);
        public Stream CreateTemp(string path) => m_real.CreateTemp(path);
        public void FlushToDisk(Stream stream) => stream.Flush();
        public void MoveToBackup(string path, string backupPath) => m_real.MoveToBackup(path, backupPath);
        public void RenameOver(string tempPath, string path) => m_real.RenameOver(tempPath, path);
    }

    void AssertPlainWarnings(string where)
    {
        foreach (var w in Warnings)
        {
            Assert.DoesNotContain('\n', w);
            Assert.True(w.Length < 1200, $"a warning of {w.Length} characters");
            Assert.Contains(where, w);
        }
        Warnings.Clear();
    }

    // If a damaged profile crashed the game, or opening it wrote over it, the player's progress would be gone.
    [Fact]
    public void The_preference_file_opens_whatever_it_holds_and_keeps_its_bytes()
    {
        var main = Path.Combine(m_dir, "prefs.json");
        var good = """{ "current-skin": 3, "map-level": 4, "unlock-skins": "1,3", "user-coin": 250, "user-heart": 2 }""";
        Mutations.Of(good, "{}", "{\n  \"spin-quantity\": 1,\n  \"key-quantity\": 0\n}\n").Check(bytes =>
        {
            foreach (var f in Directory.GetFiles(m_dir)) File.Delete(f);
            File.WriteAllBytes(main, bytes);
            File.WriteAllText(main + ".bak", good);

            var store = new FilePreferenceStore(main, UnsyncedFiles.Instance);
            PlayerPrefs.Store = store;
            MainModel.LoadUserInfo();
            MainModel.GetMapLevel();

            Assert.Equal(bytes, File.ReadAllBytes(main));
            Assert.InRange(MainModel.mapLevel, 0, ProfileValues.MAX_MAP_LEVEL + 1);
            store.SetInt("fuzz", 1);
            store.Flush();
            // The original bytes survive: unchanged in place, or kept aside before the save.
            bool kept = File.ReadAllBytes(main).AsSpan().SequenceEqual(bytes)
                || Directory.GetFiles(m_dir, "prefs.json.damaged-*").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes))
                || new FilePreferenceStore(main + ".bak").GetInt("fuzz", 0) == 0 && File.ReadAllBytes(main + ".bak").AsSpan().SequenceEqual(bytes);
            Assert.True(kept, "the original bytes of prefs.json are gone");
            AssertPlainWarnings("");
        });
    }

    // A case the fuzzing found: a huge broken skin list was quoted whole, once per bad piece, into the log.
    [Fact]
    public void A_huge_broken_skin_list_gives_a_few_short_warnings()
    {
        var main = Path.Combine(m_dir, "prefs.json");
        File.WriteAllText(main, "{ \"unlock-skins\": \"1,3," + new string('x', 200_000) + string.Concat(Enumerable.Repeat(",y", 5000)) + "\" }");
        PlayerPrefs.Store = new FilePreferenceStore(main, UnsyncedFiles.Instance);
        MainModel.LoadUserInfo();
        Assert.InRange(Warnings.Count, 1, 6);
        AssertPlainWarnings("unlock-skins");
    }

    // If a bad remote file broke start-up or sent values the game cannot use, operators could soft-lock every player.
    [Fact]
    public void The_remote_config_file_gives_usable_values_whatever_it_holds()
    {
        var path = Path.Combine(m_dir, "remote-config.json");
        var good = """{ "MAP_SORT_ORDER": "tutorial,practice,keys", "TIME_DELAY_NOTHANKS": 1500, "FORCE_PLAY_BEGIN": false, "LEVEL_SHOW_LUCKY_SPIN": 3, "SHOW_SPECIAL_SHOP": "4,9" }""";
        Mutations.Of(good, "{ \"LEVEL_SHOW_X2_LEVEL_REWARD\": 6 }").Check(bytes =>
        {
            File.WriteAllBytes(path, bytes);
            var service = new FileRemoteConfigService(path);
            service.SetDefaults(RemoteConfig.Defaults);
            service.FetchAsync(TimeSpan.Zero, _ => service.ActivateAsync(_ => { }));

            foreach (var (key, value) in RemoteConfig.Defaults)
            {
                if (value is string) _ = RemoteConfig.ToTextList(service.GetString(key));
                else if (value is bool) service.GetBool(key);
                else service.GetLong(key);
            }
            Assert.Equal(bytes, File.ReadAllBytes(path));
            AssertPlainWarnings(path);
        });
    }

    // If a bad script line crashed the run or echoed megabytes, a broken replay would hide its own mistake.
    [Fact]
    public void The_script_parser_accepts_or_names_the_line()
    {
        var solution = File.ReadAllText(Repository.Solution("practice"));
        var markers = new[] { "level-ready", "home-ready" };
        Mutations.Of(solution, "sync home-ready\nat 0.5 click MainScene.m_buttonPlay\nat 1 pointer down 960 540\nat 1.2 pointer up\nat 2 quit\n").Check(bytes =>
        {
            string text;
            try { text = new UTF8Encoding(false, true).GetString(bytes); }
            catch (DecoderFallbackException) { return; }
            try
            {
                var script = ScriptParser.Parse(text, "fuzz.script", markers);
                Assert.All(script.Commands, c => Assert.True(c.Kind != ScriptCommandKind.Sync || markers.Contains(c.Marker)));
            }
            catch (InputScriptException e)
            {
                Assert.StartsWith("fuzz.script:", e.Message);
                Assert.DoesNotContain('\n', e.Message);
                Assert.True(e.Message.Length < 4 * ScriptParser.QUOTE_LENGTH, $"a message of {e.Message.Length} characters");
            }
        });
    }

    /// <summary>The real content folder, with one file replaced.</summary>
    sealed class OneFileChanged(IContentSource inner, string path, byte[] bytes) : IContentSource
    {
        public bool Exists(string p) => p == path || inner.Exists(p);
        public byte[] Read(string p) => p == path ? bytes : inner.Read(p);
    }

    // If a damaged level crashed the packer or the game instead of naming file, line and fault, nobody would find it.
    [Fact]
    public void The_content_reader_loads_or_lists_faults_with_file_and_line()
    {
        ContentTypes.Register(typeof(GameController).Assembly);
        var content = new FolderContentSource(Repository.Content);
        const string level = "levels/level-practice.json";
        var prefab = "prefabs/objects/coin.json";
        Mutations.Of(content.Read(level), content.Read(prefab)).Check(bytes =>
        {
            foreach (var path in new[] { level, prefab })
            {
                var result = new ContentLoader(new OneFileChanged(content, path, bytes)).Load(level);
                if (result.Succeeded) continue;
                Assert.NotEmpty(result.Errors);
                foreach (var error in result.Errors)
                {
                    var line = error.ToString();
                    Assert.Matches(@"^\S+\.json:\d+: ", line);
                    Assert.False(line.Contains('\n'), line);
                }
            }
        });
    }

    // If a damaged envelope threw something other than a decryption fault, start-up would crash instead of naming the file.
    [Fact]
    public void The_envelope_chain_decodes_or_fails_as_a_damaged_file()
    {
        var source = new MemoryContentSource().Add("levels/level-a.json", """{ "name": "a" }""");
        var bundle = ContentBundle.WriteLevels([new ContentLoader(source).LoadOrThrow("levels/level-a.json")]);
        var envelope = GameUtils.EncryptString(Convert.ToBase64String(bundle), GameConstant.DECODE_STRING, GameUtils.KEY_SIZE);
        var shortOne = GameUtils.EncryptString("aGVsbG8=", GameConstant.DECODE_STRING, GameUtils.KEY_SIZE);
        Gen.Select(Mutations.Of(envelope, shortOne), Gen.Bool, (b, latin) => latin ? Encoding.Latin1.GetString(b) : Encoding.UTF8.GetString(b)).Check(text =>
        {
            string plain;
            try { plain = GameUtils.DecryptString(text, GameConstant.DECODE_STRING, GameUtils.KEY_SIZE).GetAwaiter().GetResult(); }
            catch (ContentDecryptException e)
            {
                Assert.DoesNotContain('\n', e.Message);
                return;
            }
            byte[] bytes;
            try { bytes = Convert.FromBase64String(plain); }
            catch (FormatException) { return; }
            try { ContentBundle.Load(bytes); }
            catch (ContentException) { }
        }, print: t => $"{t.Length} chars: {t[..Math.Min(t.Length, 200)]}");
    }
}
