namespace Pimo.Engine.Storage;

/// <summary>How a store came out of opening its file, for the one notice the player gets about it.</summary>
public enum PreferenceRecovery
{
    /// <summary>The file was read as it was, or there was none yet.</summary>
    None,

    /// <summary>The file was damaged; the values come from the backup.</summary>
    RestoredFromBackup,

    /// <summary>The file was damaged and no usable backup exists; the store started empty.</summary>
    StartedFresh,

    /// <summary>The file exists but cannot be read; the store never writes in this run.</summary>
    ReadOnly,
}

/// <summary>What a file-backed store knows about the state it found on disk.</summary>
public interface IPreferenceRecovery
{
    PreferenceRecovery Recovery { get; }

    /// <summary>Where the damaged file was copied before anything was written; null when nothing was kept aside.</summary>
    string? KeptAside { get; }

    /// <summary>The value the backup holds for a key, when there is a readable backup and it has the key.</summary>
    bool TryGetBackupValue(string key, out object? value);
}
