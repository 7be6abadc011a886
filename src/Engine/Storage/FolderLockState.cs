namespace Tether.Engine.Storage;

/// <summary>How taking a data folder's lock went.</summary>
public enum FolderLockState
{
    /// <summary>This process holds it: it is the folder's one writer.</summary>
    Held,

    /// <summary>Another running process holds it.</summary>
    TakenByAnother,

    /// <summary>No lock file can be made there (a read-only folder, say); nobody can write there either.</summary>
    Unavailable,
}
