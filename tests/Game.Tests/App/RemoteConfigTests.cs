/*
 * Checks how RemoteConfig gets values from a service into MainModel: defaults on creation, then
 * fetch, activate and copy as the runtime ticks. FakeService holds each callback until the test
 * answers it, which exposes the steps and the thread they run on. The file tests write a JSON file
 * into a temporary data folder and let FileRemoteConfigService answer by itself. Both kinds
 * compare the outcome through Profile, a one-line print of the MainModel settings. The service
 * must be installed before StartRemoteConfig, because adding the component already sends the
 * defaults.
 */
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.Storage;
using Pimo.Platform;

namespace Pimo.Game.Tests.App;

public class RemoteConfigTests : ProfileFixture
{

    /// <summary>
    /// Temporary data folders made by this test, deleted in Dispose.
    /// </summary>
    readonly List<string> m_folders = new();

    /// <summary>A service that answers only when told, from whichever thread the test picks.</summary>
    sealed class FakeService : IRemoteConfigService
    {
        readonly Dictionary<string, object> m_defaults = new();
        /// <summary>
        /// Stays empty until AnswerActivate, so values put in Server are invisible to the getters
        /// before then.
        /// </summary>
        Dictionary<string, object> m_active = new();
        /// <summary>
        /// One slot for each kind of request: a second fetch before the first is answered would
        /// replace its callback.
        /// </summary>
        Action<bool>? m_fetch, m_activate;

        public List<string> Calls { get; } = new();
        public Dictionary<string, object> Server { get; } = new();

        public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
        {
            Calls.Add($"defaults {defaults.Count}");
            foreach (var (k, v) in defaults) m_defaults[k] = v;
        }

        /// <summary>
        /// Only records the request and keeps the callback; nothing moves on until AnswerFetch is
        /// called.
        /// </summary>
        public void FetchAsync(TimeSpan cacheExpiration, Action<bool> onDone)
        {
            Calls.Add($"fetch {cacheExpiration.TotalSeconds}");
            m_fetch = onDone;
        }

        public void ActivateAsync(Action<bool> onDone)
        {
            Calls.Add("activate");
            m_activate = onDone;
        }

        public void AnswerFetch(bool succeeded, bool fromWorker = false) => Answer(ref m_fetch, succeeded, fromWorker);

        public void AnswerActivate(bool fromWorker = false)
        {
            // A copy, so later edits to Server do not show until the next activation.
            m_active = new Dictionary<string, object>(Server);
            // Activation reports success only when Server holds something. With an empty Server
            // the answer is false, and the getters fall back to the defaults.
            Answer(ref m_activate, Server.Count > 0, fromWorker);
        }

        /// <summary>
        /// Takes the field by reference so that it can be cleared before the callback runs. A
        /// callback that starts a new request of the same kind then keeps its new entry, and
        /// answering twice throws.
        /// </summary>
        static void Answer(ref Action<bool>? pending, bool result, bool fromWorker)
        {
            var done = pending ?? throw new InvalidOperationException("nothing is waiting for an answer");
            pending = null;
            if (!fromWorker)
            {
                done(result);
                return;
            }
            // A thread of its own: Task.Wait could run the answer inline on the test's (main) thread.
            var worker = new Thread(() => done(result));
            worker.Start();
            // Waits until the callback has returned, so the assertions that follow see all it did
            // on the worker; whatever still has not happened is waiting for a tick.
            worker.Join();
        }

        /// <summary>
        /// An activated value wins over a default. Values are stored as objects, so the getters
        /// convert them, with the invariant culture to keep the result independent of the machine's
        /// settings.
        /// </summary>
        object Value(string key) => m_active.TryGetValue(key, out var v) ? v : m_defaults.TryGetValue(key, out v) ? v : "";
        public long GetLong(string key) => Convert.ToInt64(Value(key), System.Globalization.CultureInfo.InvariantCulture);
        public bool GetBool(string key) => Convert.ToBoolean(Value(key), System.Globalization.CultureInfo.InvariantCulture);
        public string GetString(string key) => Convert.ToString(Value(key), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>
    /// The "|" separator makes empty pieces visible: the list a, empty, b prints as "[a||b]". An
    /// empty list and a list holding one empty piece print alike, so the TextList test uses
    /// brackets instead.
    /// </summary>
    static string Profile() =>
        $"order [{string.Join("|", MainModel.mapSortOrder)}] shop [{string.Join("|", MainModel.levelsSpecialShop)}] " +
        $"delay {MainModel.timeDelayNothanks} force {MainModel.forcePlayBegin} ads0 {MainModel.activeAdsLevel0} " +
        $"rate {MainModel.levelShowPopupRateUs} spin {MainModel.levelShowLuckySpin} x2 {MainModel.levelShowX2Reward}";

    /// <summary>
    /// The settings before any copy. The service defaults differ from them in delay, force and
    /// ads0, which lets a test tell "not copied yet" from "copied the defaults".
    /// </summary>
    const string BUILT_IN = "order [] shop [] delay 0 force False ads0 True rate -1 spin 5 x2 5";
    const string SERVICE_DEFAULTS = "order [] shop [] delay 2 force True ads0 False rate -1 spin 5 x2 5";

    static Runtime StartRemoteConfig(out RemoteConfig config)
    {
        var runtime = new Runtime();
        config = SceneObject.Create("RemoteConfig").AddComponent<RemoteConfig>();
        return runtime;
    }

    // If the fetch result were trusted to land on the main thread, a real service would write the profile from its own thread.
    [Fact]
    public void Fetch_activate_copy_run_once_in_order_and_touch_the_profile_on_the_main_thread_only()
    {
        var service = new FakeService();
        service.Server[RemoteConfig.KEY_MAP_SORT_ORDER] = "castle,forest";
        service.Server[RemoteConfig.KEY_SHOW_LUCKY_SPIN] = 9L;
        RemoteConfig.Service = service;
        var runtime = StartRemoteConfig(out var config);
        // A second component must neither replace Instance nor send its defaults, so the call list
        // below still has one entry.
        SceneObject.Create("Second").AddComponent<RemoteConfig>();
        Assert.Same(config, RemoteConfig.Instance);
        Assert.Equal(["defaults 8"], service.Calls);

        runtime.Tick(FRAME);
        Assert.Equal(["defaults 8", "fetch 0"], service.Calls);

        service.AnswerFetch(true, fromWorker: true);
        // The worker's answer alone must not start the activation; the next tick does that on the
        // main thread.
        Assert.Equal(["defaults 8", "fetch 0"], service.Calls);
        runtime.Tick(FRAME);
        Assert.Equal(["defaults 8", "fetch 0", "activate"], service.Calls);

        service.AnswerActivate(fromWorker: true);
        // Activation has been answered, but from the worker, so the profile must still hold the
        // built-in values until the tick.
        Assert.Equal(BUILT_IN, Profile());
        runtime.Tick(FRAME);
        // The two server keys give the order and spin 9; the other settings come from the service
        // defaults.
        Assert.Equal("order [castle|forest] shop [] delay 2 force True ads0 False rate -1 spin 9 x2 5", Profile());
        Assert.Same(runtime.Scenes.PersistentScene, config.SceneObject.Scene);
        Assert.Empty(Warnings);
    }

    // If a failed fetch stopped the sequence, a player offline at start-up would keep the built-in values for good.
    [Fact]
    public void No_network_still_activates_and_copies_the_service_defaults()
    {
        var service = new FakeService();
        RemoteConfig.Service = service;
        var runtime = StartRemoteConfig(out _);
        runtime.Tick(FRAME);

        service.AnswerFetch(false);
        // There is no tick between the two answers, so this works only if a fetch answered on the
        // main thread requests activation within that call; otherwise Answer would throw. Server
        // is empty, so activation reports false too, and the defaults must be copied all the same.
        service.AnswerActivate();
        runtime.Tick(FRAME);

        Assert.Equal(SERVICE_DEFAULTS, Profile());
    }

    // If the list rule trimmed the pieces or kept a blank text as one item, level order and shop positions would not match.
    [Theory]
    [InlineData("", "")]
    [InlineData("  ", "")]
    [InlineData("4,9", "[4][9]")]
    [InlineData("a,,b", "[a][][b]")]
    [InlineData(" 3, 7", "[ 3][ 7]")]
    [InlineData(" 3, 7 ", "[ 3][ 7 ]")]
    [InlineData(",", "[][]")]
    [InlineData("solo", "[solo]")]
    public void TextList_SplitsTheUntrimmedTextUnlessItIsBlank(string text, string pieces)
    {
        // Brackets tell no pieces from empty ones: a blank text gives nothing, while "," gives
        // "[][]".
        Assert.Equal(pieces, string.Concat(RemoteConfig.ToTextList(text).Select(p => $"[{p}]")));
    }

    /// <summary>
    /// Points the data folder at a new directory, installs the file service and writes the file.
    /// Call it before StartRemoteConfig; the returned path lets a test check that warnings name the
    /// file.
    /// </summary>
    string WriteRemoteFile(string json)
    {
        var folder = Directory.CreateTempSubdirectory("pimo-remote-").FullName;
        m_folders.Add(folder);
        DataFolder.Override = folder;
        RemoteConfig.Service = new FileRemoteConfigService();
        var path = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(path, json);
        return path;
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var f in m_folders) Directory.Delete(f, recursive: true);
    }

    // If the desktop stand-in ignored the file, operators (and testers) could not tune a run without a rebuild.
    [Fact]
    public void File_service_values_of_the_data_folder_file_override_the_defaults_within_a_few_frames()
    {
        // The file also exercises the lenient parts of the reader: a comment, a trailing comma, a
        // number given as text ("7" becomes spin 7) and an unknown key, all without a warning.
        // Keys left out, such as the one behind x2, keep their defaults.
        WriteRemoteFile("""
            {
              // tuned for a test run
              "MAP_SORT_ORDER": "a,,b",
              "SHOW_SPECIAL_SHOP": "  ",
              "TIME_DELAY_NOTHANKS": 1500,
              "FORCE_PLAY_BEGIN": false,
              "LEVEL_SHOW_LUCKY_SPIN": "7",
              "LEVEL_SHOW_POPUP_RATE_US": 3,
              "UNKNOWN_KEY": true,
            }
            """);
        var runtime = StartRemoteConfig(out _);

        // Three frames must be enough for fetch, activation and copy, with no manual answers here.
        Headless.Tick(runtime, 3);

        Assert.Equal("order [a||b] shop [] delay 1500 force False ads0 False rate 3 spin 7 x2 5", Profile());
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// If a missing file counted as a fault, every ordinary run without one would start with a
    /// warning.
    /// </summary>
    [Fact]
    public void File_service_with_no_file_gives_the_defaults()
    {
        // Set up by hand because WriteRemoteFile would create the file that has to be absent.
        DataFolder.Override = Directory.CreateTempSubdirectory("pimo-remote-").FullName;
        m_folders.Add(DataFolder.Override);
        RemoteConfig.Service = new FileRemoteConfigService();
        var runtime = StartRemoteConfig(out _);

        Headless.Tick(runtime, 3);

        Assert.Equal(SERVICE_DEFAULTS, Profile());
        Assert.Empty(Warnings);
    }

    // If a damaged file crashed start-up or went unmentioned, a typo in it would cost the run or an afternoon.
    [Theory]
    [InlineData("""{ "FORCE_PLAY_BEGIN": fals }""", SERVICE_DEFAULTS, 1, "is damaged (invalid JSON at line 1); using the default remote configuration")]
    [InlineData("""[ "FORCE_PLAY_BEGIN" ]""", SERVICE_DEFAULTS, 1, "is damaged (it holds an array, not an object of keys)")]
    [InlineData("""{ "LEVEL_SHOW_LUCKY_SPIN": [8], "LEVEL_SHOW_X2_LEVEL_REWARD": 6 }""", "order [] shop [] delay 2 force True ads0 False rate -1 spin 5 x2 6", 1, "\"LEVEL_SHOW_LUCKY_SPIN\" holds an array, not a number")]
    [InlineData("""{ "LEVEL_SHOW_LUCKY_SPIN": "five" }""", SERVICE_DEFAULTS, 1, "\"LEVEL_SHOW_LUCKY_SPIN\" is \"five\", which is not a whole number; using its default")]
    [InlineData("""{ "FORCE_PLAY_BEGIN": "maybe", "TIME_DELAY_NOTHANKS": 2.5 }""", SERVICE_DEFAULTS, 2, "\"FORCE_PLAY_BEGIN\" is \"maybe\", which is not true or false")]
    public void FileService_DamagedFileOrValue_WarnsNamingTheFile_AndKeepsTheDefaults(string json, string profile, int warnings, string warning)
    {
        var path = WriteRemoteFile(json);
        var runtime = StartRemoteConfig(out _);

        Headless.Tick(runtime, 3);

        // Damage is judged value by value: in the third case the array leaves spin at 5, while the
        // valid x2 of 6 beside it is still applied.
        Assert.Equal(profile, Profile());
        Assert.Contains(Warnings, w => w.Contains(path, StringComparison.Ordinal) && w.Contains(warning, StringComparison.Ordinal));
        Assert.All(Warnings, w => Assert.Contains(path, w));
        // The exact count catches repeated or missing warnings; the last case has two bad values
        // and expects 2.
        Assert.Equal(warnings, Warnings.Count);
    }

    // If a remote value could be anything, a typo of a few zeros would hide "No, thanks" for ever or never offer a popup.
    [Fact]
    public void Remote_numbers_are_clamped_to_what_the_game_can_use_and_a_byte_order_mark_is_accepted()
    {
        var path = WriteRemoteFile("\uFEFF" + """{ "TIME_DELAY_NOTHANKS": 9000000000, "LEVEL_SHOW_LUCKY_SPIN": -7, "LEVEL_SHOW_X2_LEVEL_REWARD": "3", "LEVEL_SHOW_POPUP_RATE_US": 99999999999 }""");
        var runtime = StartRemoteConfig(out _);

        Headless.Tick(runtime, 3);

        // Too large a delay drops to 10000 and the rate to 10000000, spin -7 rises to -1, and the
        // text "3" is in range and passes unchanged.
        Assert.Equal("order [] shop [] delay 10000 force True ads0 False rate 10000000 spin -1 x2 3", Profile());
        // One warning for each clamped number, and none for the accepted "3" or for the byte order
        // mark.
        Assert.Equal(3, Warnings.Count);
        Assert.Contains(Warnings, w => w.Contains("\"TIME_DELAY_NOTHANKS\" is 9000000000, outside 0..10000; using 10000"));
        Assert.DoesNotContain(Warnings, w => w.Contains(path) && w.Contains("damaged"));
    }
}
