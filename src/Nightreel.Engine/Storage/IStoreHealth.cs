namespace Nightreel.Engine.Storage;

/// <summary>What state the store's file is in, as far as the player needs to know.</summary>
public enum StoreCondition
{
    /// <summary>Everything is saved as it happens.</summary>
    Healthy,

    /// <summary>The old file was unreadable (corrupt, not a database) and was kept aside; progress starts again.</summary>
    Reset,

    /// <summary>The file or its folder cannot be written: the progress was read, nothing new is saved.</summary>
    ReadOnly,

    /// <summary>The disk is full: changes wait in memory and are written once there is room.</summary>
    DiskFull,

    /// <summary>Another running copy of the game holds the file; this one must not use it.</summary>
    InUse,

    /// <summary>The file cannot be used at all this run: values live in memory only.</summary>
    MemoryOnly,
}

/// <summary>A store that can say whether what the game writes reaches the disk.</summary>
public interface IStoreHealth
{
    StoreCondition Condition { get; }

    /// <summary>A detail for the notice (where a bad file was kept, what failed), or null.</summary>
    string? Detail { get; }

    /// <summary>The store's file.</summary>
    string Path { get; }
}
