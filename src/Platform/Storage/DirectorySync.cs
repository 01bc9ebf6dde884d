using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Storage;

/// <summary>
/// Makes a rename inside a folder durable on Linux by syncing the folder itself; .NET cannot open a
/// directory as a stream. Best effort: elsewhere, or when the call fails, it does nothing.
/// </summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    /// <summary>Syncs <paramref name="folder"/>'s entries to disk where the system allows it.</summary>
    internal static void Sync(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            var fd = Open(folder, ReadOnly);
            if (fd < 0)
            {
                return;
            }

            _ = FSync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a glibc-like system: the file itself was synced, which is what matters most.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
