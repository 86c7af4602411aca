using Pimo.Engine;
using Pimo.Engine.Storage;

namespace Pimo.Game;

/// <summary>
/// The one line the home screen shows when the saved progress could not be used as it was: read-only for the run,
/// restored from the backup, or started afresh. The log has the details already.
/// </summary>
public static class ProfileNotice
{
    public const string TEXT_READ_ONLY = "Your saved progress cannot be opened, so nothing will be saved this time. The file is left as it was.";
    public const string TEXT_RESTORED = "Your progress file was damaged, so your last good save was restored.";
    public const string TEXT_STARTED_FRESH = "Your progress file was damaged and had no backup, so a new game has started. The old file is kept.";

    static bool s_shown;

    static ProfileNotice() => StaticReset.Register(static () =>
    {
        Text = null;
        Persistent = false;
        s_shown = false;
    });

    /// <summary>The sentence for the player; null when the progress loaded as it was.</summary>
    public static string? Text { get; private set; }

    /// <summary>True while it stays true for the whole run (a read-only profile): shown on every home visit.</summary>
    public static bool Persistent { get; private set; }

    /// <summary>True when the progress was started afresh or cannot be saved: the player should see the home screen first.</summary>
    public static bool NeedsHome => Text != null && !s_shown;

    public static void Read(IPreferenceStore store)
    {
        while (store is ReadOnlyPreferenceStore wrapper) store = wrapper.Inner;
        var recovery = store is IPreferenceRecovery r ? r.Recovery : PreferenceRecovery.None;
        Persistent = recovery == PreferenceRecovery.ReadOnly;
        Text = recovery switch
        {
            PreferenceRecovery.ReadOnly => TEXT_READ_ONLY,
            PreferenceRecovery.RestoredFromBackup => TEXT_RESTORED,
            PreferenceRecovery.StartedFresh => TEXT_STARTED_FRESH,
            _ => null,
        };
        s_shown = false;
        if (Text != null) Log.Info("Profile notice: " + Text);
    }

    /// <summary>The text to show on this home visit, or null; a one-time notice is used up by showing it.</summary>
    public static string? Take()
    {
        if (Text == null || (s_shown && !Persistent)) return null;
        s_shown = true;
        return Text;
    }
}
