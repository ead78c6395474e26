using System.Runtime.InteropServices;

namespace OldHouse.Platform;

internal enum FileKind { Missing, Regular, Directory, Link, Special }

/// <summary>
/// What a path names, read without opening it and without following a link: opening a FIFO blocks until a
/// writer comes, and opening a device can have effects of its own. Also syncs a folder after a rename.
/// </summary>
internal static class FileKinds
{
    // The runtime's own native shim: its stat layout and flag values are the same on every Unix it runs on.
    const string Native = "libSystem.Native";
    const int TypeMask = 0xF000, TypeDir = 0x4000, TypeRegular = 0x8000, TypeLink = 0xA000;
    const int OpenReadOnly = 0x0, OpenCloseOnExec = 0x10;

    [DllImport(Native, EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, SetLastError = true)]
    static extern int LStat(string path, byte[] status);
    [DllImport(Native, EntryPoint = "SystemNative_Open", CharSet = CharSet.Ansi, SetLastError = true)]
    static extern IntPtr Open(string path, int flags, int mode);
    [DllImport(Native, EntryPoint = "SystemNative_FSync", SetLastError = true)]
    static extern int FSync(IntPtr fd);
    [DllImport(Native, EntryPoint = "SystemNative_Close", SetLastError = true)]
    static extern int Close(IntPtr fd);

    static bool nativeMissing;

    public static FileKind Of(string path)
    {
        if (!OperatingSystem.IsWindows() && !nativeMissing)
        {
            try
            {
                // Room to spare: the mode sits right after a flags word; later fields may grow.
                var status = new byte[512];
                if (LStat(path, status) != 0) return FileKind.Missing;
                int mode = BitConverter.ToInt32(status, 4) & TypeMask;
                return mode switch
                {
                    TypeRegular => FileKind.Regular,
                    TypeDir => FileKind.Directory,
                    TypeLink => FileKind.Link,
                    _ => FileKind.Special, // FIFO, device, socket
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
                Log.Warning($"file types cannot be read here ({ex.Message}); records are told apart by their attributes only");
            }
        }
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        if (info.LinkTarget != null) return FileKind.Link;
        return (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) != 0 ? FileKind.Special : FileKind.Regular;
    }

    /// <summary>Makes a rename in the folder durable; a file system that cannot sync a folder is left as it is.</summary>
    public static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows() || nativeMissing) return; // Windows commits a rename with its metadata
        try
        {
            var fd = Open(dir, OpenReadOnly | OpenCloseOnExec, 0);
            if (fd == -1) { Log.Debug($"could not open {dir} to sync it (error {Marshal.GetLastPInvokeError()})"); return; }
            if (FSync(fd) != 0) Log.Debug($"could not sync {dir} (error {Marshal.GetLastPInvokeError()})");
            Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
        }
    }
}
