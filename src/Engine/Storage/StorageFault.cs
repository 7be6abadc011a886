namespace Tether.Engine.Storage;

/// <summary>Says in the player's words why a write to storage failed: a full disk, a read-only disk, a folder that may not be written.</summary>
public static class StorageFault
{
    // errno values (Linux and macOS agree on these) and the Windows error codes for the same faults.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceededLinux = 122;
    private const int QuotaExceededMac = 69;
    private const int WindowsDiskFull = 0x70;
    private const int WindowsHandleDiskFull = 0x27;
    private const int WindowsWriteProtect = 0x13;

    /// <summary>What failed, in a few words: "the disk is full", "the disk is read-only", "the folder may not be written".</summary>
    public static string Reason(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (failure is UnauthorizedAccessException)
        {
            return IsReadOnlyDisk(failure) ? "the disk is read-only" : "the data folder may not be written to";
        }

        var code = failure.HResult & 0xFFFF;
        if (IsDiskFull(failure, code))
        {
            return "the disk is full";
        }

        if (IsReadOnlyDisk(failure) || code == ReadOnlyFileSystem || code == WindowsWriteProtect)
        {
            return "the disk is read-only";
        }

        return failure.Message;
    }

    /// <summary>The line the player sees: "Progress cannot be saved: the disk is full".</summary>
    public static string PlayerText(Exception failure) => "Progress cannot be saved: " + Reason(failure);

    private static bool IsDiskFull(Exception failure, int code) =>
        (OperatingSystem.IsWindows() ? code is WindowsDiskFull or WindowsHandleDiskFull : code is NoSpace or QuotaExceededLinux or QuotaExceededMac && failure.HResult == code)
        || failure.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
        || failure.Message.Contains("not enough space", StringComparison.OrdinalIgnoreCase)
        || failure.Message.Contains("quota", StringComparison.OrdinalIgnoreCase);

    private static bool IsReadOnlyDisk(Exception failure) =>
        failure.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)
        || failure.InnerException?.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) == true;
}
