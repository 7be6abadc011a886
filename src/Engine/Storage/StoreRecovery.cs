namespace Tether.Engine.Storage;

/// <summary>How a store that could not be read as it stood was met when it was opened.</summary>
/// <param name="FromBackup">True when the backup copy was loaded; false when the store started empty.</param>
/// <param name="BackupTime">When the loaded backup was written (local time); null when none was loaded.</param>
/// <param name="KeptFiles">The damaged files, under the names they were moved to (or left at, when they could not be moved).</param>
/// <param name="MainMissing">True when the main file was not there at all (only the backup was).</param>
public sealed record StoreRecovery(bool FromBackup, DateTime? BackupTime, IReadOnlyList<string> KeptFiles, bool MainMissing);
