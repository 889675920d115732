namespace Frosting.Engine;

/// <summary>The store, or one of its journal files, is not a plain file (or was swapped while it was opened).</summary>
public sealed class NotPlainFileException(string file, string message) : IOException(message)
{
    public string File { get; } = file;
}

/// <summary>Checks a store file on a handle of its own, opened without following a link and without waiting on a
/// FIFO, so the check is about the very file that is opened and not about a name that may change after it. On
/// systems without these calls only the name is checked (<see cref="DataFolder.Refuse"/>).</summary>
internal sealed class StoreFile : IDisposable
{
    private readonly int _fd;
    private readonly (ulong Dev, ulong Ino) _id;

    private StoreFile(int fd, (ulong, ulong) id)
    {
        _fd = fd;
        _id = id;
    }

    /// <summary>The open plain file, or null when it does not exist (or cannot be checked here).</summary>
    public static StoreFile? Hold(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int fd = Native.open(path, Native.ORdOnly | Native.ONonBlock | Native.ONoFollow | Native.OCloExec);
        if (fd < 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            return errno switch
            {
                Native.ENoEnt or Native.EAcces or Native.EPerm => null,
                Native.ELoop => throw new NotPlainFileException(path, $"{path} is a link; the game opens only plain files in its data folder"),
                _ => throw new NotPlainFileException(path, $"{path} cannot be opened as a plain file (error {errno})"),
            };
        }
        if (!Native.Stat(fd, "", Native.AtEmptyPath, out var mode, out var id))
        {
            Native.close(fd);
            return null;
        }
        if ((mode & Native.SIfMt) != Native.SIfReg)
        {
            Native.close(fd);
            throw new NotPlainFileException(path, $"{path} is {Native.Kind(mode)}, not a plain file");
        }
        return new StoreFile(fd, id);
    }

    /// <summary>Throws when the name now leads to another file than the one held.</summary>
    public void StillAt(string path)
    {
        if (Native.Stat(Native.AtFdCwd, path, Native.AtSymlinkNoFollow, out var mode, out var id) && id == _id && (mode & Native.SIfMt) == Native.SIfReg) return;
        throw new NotPlainFileException(path, $"{path} was replaced while it was being opened");
    }

    /// <summary>Which file the name leads to now ("" when that cannot be told), to match a copy with its store.</summary>
    public static string Identity(string path) =>
        OperatingSystem.IsLinux() && Native.Stat(Native.AtFdCwd, path, Native.AtSymlinkNoFollow, out _, out var id) ? $"{id.Dev}:{id.Ino}" : "";

    public void Dispose() => Native.close(_fd);

    private static class Native
    {
        public const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
        // The flag's value differs between the architectures.
        public static readonly int ONoFollow = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture
            is System.Runtime.InteropServices.Architecture.Arm64 or System.Runtime.InteropServices.Architecture.Arm ? 0x8000 : 0x20000;
        public const int ENoEnt = 2, EPerm = 1, EAcces = 13, ELoop = 40;
        public const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
        public const uint StatxType = 0x1, StatxIno = 0x100;
        public const int SIfMt = 0xF000, SIfReg = 0x8000;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path,
            int flags, uint mask, byte[] buffer);

        /// <summary>statx: its layout is the same on every Linux architecture (mode at 28, inode at 32, device at 136).</summary>
        public static bool Stat(int dirfd, string path, int flags, out int mode, out (ulong Dev, ulong Ino) id)
        {
            var b = new byte[256];
            mode = 0;
            id = default;
            try
            {
                if (statx(dirfd, path, flags, StatxType | StatxIno, b) != 0) return false;
            }
            catch (EntryPointNotFoundException) { return false; }
            mode = BitConverter.ToUInt16(b, 28);
            ulong ino = BitConverter.ToUInt64(b, 32);
            ulong dev = ((ulong)BitConverter.ToUInt32(b, 136) << 32) | BitConverter.ToUInt32(b, 140);
            id = (dev, ino);
            return true;
        }

        public static string Kind(int mode) => (mode & SIfMt) switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            0xA000 => "a link",
            _ => "not a plain file",
        };
    }
}
