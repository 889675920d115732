using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Frosting.Engine;

/// <summary>A file the game will not read or write: not a plain file, a link where none is allowed, or too large.
/// The message is one line and names the file.</summary>
public sealed class PlainFileException(string message) : IOException(message);

/// <summary>The one way the game opens its files. Reading: only a regular file, checked on the opened handle (so
/// nothing can be swapped in between a check and the open), opened without waiting (a named pipe cannot hang the
/// open), and never more than a cap. Writing: a file is created only where nothing is, never through a link, and
/// files replaced whole go through a fresh temporary that is then renamed over the old one.</summary>
public static class PlainFile
{
    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/> bytes. A missing file throws
    /// <see cref="FileNotFoundException"/>; anything else that is not a plain file, or is larger, throws
    /// <see cref="PlainFileException"/>. With <paramref name="followLinks"/> false a link is refused too.</summary>
    public static byte[] ReadAll(string path, long maxBytes, bool followLinks = true)
    {
        using var fs = OpenRead(path, maxBytes, followLinks);
        var data = new byte[fs.Length];
        int at = 0;
        while (at < data.Length)
        {
            int n = fs.Read(data, at, data.Length - at);
            if (n == 0) break;
            at += n;
        }
        // Shorter than it said (cut while being read): what was there.
        return at == data.Length ? data : data[..at];
    }

    public static string ReadAllText(string path, long maxBytes, bool followLinks = true) =>
        new System.Text.UTF8Encoding(false).GetString(ReadAll(path, maxBytes, followLinks)).TrimStart('\uFEFF');

    /// <summary>A regular file opened for reading, its length at most <paramref name="maxBytes"/>.</summary>
    public static FileStream OpenRead(string path, long maxBytes, bool followLinks = true)
    {
        var fs = Open(path, Mode.Read, followLinks);
        try
        {
            if (fs.Length > maxBytes) throw new PlainFileException($"{path} is too large ({Size(fs.Length)}; at most {Size(maxBytes)} is read)");
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>Creates <paramref name="path"/> for writing where nothing is yet: a link, a file or anything else
    /// already there is never written through (it throws <see cref="IOException"/>).</summary>
    public static FileStream CreateNew(string path, FileAccess access = FileAccess.Write, int bufferSize = 4096) =>
        Open(path, access == FileAccess.Write ? Mode.CreateNew : Mode.CreateNewReadWrite, followLinks: false, bufferSize);

    /// <summary>Replaces <paramref name="path"/> whole: written into a new temporary beside it (a stale one, or a
    /// link planted under its name, is removed first, never followed), then renamed over it, so a reader sees the old
    /// file or the new one and a link at <paramref name="path"/> is replaced, not written through.</summary>
    public static void WriteWhole(string path, Action<Stream> write)
    {
        string temp = path + ".part";
        RemoveStale(temp);
        try
        {
            using (var fs = CreateNew(temp)) write(fs);
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) throw new PlainFileException($"{path} is a folder, not a file");
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteWhole(string path, byte[] bytes) => WriteWhole(path, s => s.Write(bytes));

    /// <summary>Moves a new file into place at <paramref name="target"/> only if nothing is there: written to a
    /// temporary beside it first, so a half-written file never carries the real name.</summary>
    public static void WriteNew(string target, Action<Stream> write)
    {
        string temp = Path.Combine(Path.GetDirectoryName(target) ?? "", "." + Path.GetFileName(target) + ".part");
        RemoveStale(temp);
        try
        {
            using (var fs = CreateNew(temp)) write(fs);
            File.Move(temp, target, overwrite: false);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Opens a regular file to add to its end, making it when missing; a link or anything but a plain file is
    /// refused.</summary>
    public static FileStream OpenAppend(string path) => Open(path, Mode.Append, followLinks: false);

    /// <summary>Opens (or makes) a regular file for reading and writing, never through a link, and takes an exclusive
    /// lock on it. Null when another process holds the lock. The lock goes when the stream is closed, or with the
    /// process however it ends.</summary>
    public static FileStream? OpenLocked(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            if (new FileInfo(path).LinkTarget != null) throw new PlainFileException($"{path} is a link; the game opens only plain files in its data folder");
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path)) { return null; }
        }
        var fs = Open(path, Mode.OpenOrCreateReadWrite, followLinks: false);
        if (Unix.flock(fs.SafeFileHandle, Unix.LOCK_EX | Unix.LOCK_NB) == 0) return fs;
        int errno = Marshal.GetLastPInvokeError();
        fs.Dispose();
        if (errno == Unix.EWOULDBLOCK) return null;
        throw new IOException($"{path} cannot be locked ({Marshal.GetPInvokeErrorMessage(errno)})");
    }

    /// <summary>True when the open file has no name left in any folder (it, or its folder, was deleted while open).
    /// False where that cannot be told.</summary>
    public static bool Unlinked(FileStream fs)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        return Unix.Links(fs.SafeFileHandle) == 0;
    }

    /// <summary>Removes whatever is at <paramref name="path"/> if it is a file or a link (a link itself, never what it
    /// points to).</summary>
    private static void RemoveStale(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null && Directory.Exists(path)) throw new PlainFileException($"{path} is a folder, not a file");
        if (info.LinkTarget != null || info.Exists) File.Delete(path);
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.#} MB" : bytes >= 1024 ? $"{bytes / 1024} KB" : $"{bytes} bytes";

    private enum Mode { Read, CreateNew, CreateNewReadWrite, Append, OpenOrCreateReadWrite }

    private static FileStream Open(string path, Mode mode, bool followLinks, int bufferSize = 4096)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) return Unix.Open(path, mode, followLinks, bufferSize);
        return Other(path, mode, followLinks, bufferSize);
    }

    /// <summary>Where there are no named pipes or devices among files (Windows), the runtime's own open, with the
    /// handle's kind and attributes checked after opening.</summary>
    private static FileStream Other(string path, Mode mode, bool followLinks, int bufferSize)
    {
        if (!followLinks && new FileInfo(path).LinkTarget != null)
            throw new PlainFileException($"{path} is a link; the game opens only plain files in its data folder");
        var (fm, fa) = mode switch
        {
            Mode.Read => (FileMode.Open, FileAccess.Read),
            Mode.CreateNew => (FileMode.CreateNew, FileAccess.Write),
            Mode.CreateNewReadWrite => (FileMode.CreateNew, FileAccess.ReadWrite),
            Mode.Append => (FileMode.Append, FileAccess.Write),
            _ => (FileMode.OpenOrCreate, FileAccess.ReadWrite),
        };
        if (Directory.Exists(path)) throw new PlainFileException($"{path} is a folder, not a file");
        var fs = new FileStream(path, fm, fa, FileShare.Read, bufferSize);
        if ((File.GetAttributes(fs.SafeFileHandle) & FileAttributes.Device) != 0)
        {
            fs.Dispose();
            throw new PlainFileException($"{path} is a device, not a plain file");
        }
        return fs;
    }

    private static class Unix
    {
        public const int LOCK_EX = 2, LOCK_NB = 4;
        public static readonly int EWOULDBLOCK = OperatingSystem.IsMacOS() ? 35 : 11;
        private const int ENOENT = 2, EEXIST = 17, EISDIR = 21, ENXIO = 6;
        private static readonly int ELOOP = OperatingSystem.IsMacOS() ? 62 : 40;
        private static readonly int EMLINK = 31;

        private static readonly bool Mac = OperatingSystem.IsMacOS();
        private static int O_WRONLY => 1;
        private static int O_RDWR => 2;
        private static int O_CREAT => Mac ? 0x200 : 0x40;
        private static int O_EXCL => Mac ? 0x800 : 0x80;
        private static int O_NOCTTY => Mac ? 0x20000 : 0x100;
        private static int O_APPEND => Mac ? 0x8 : 0x400;
        private static int O_NONBLOCK => Mac ? 0x4 : 0x800;
        private static int O_NOFOLLOW => Mac ? 0x100 : 0x20000;
        private static int O_CLOEXEC => Mac ? 0x1000000 : 0x80000;
        private const int F_GETFL = 3, F_SETFL = 4;
        private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000,
            S_IFBLK = 0x6000, S_IFSOCK = 0xC000, S_IFLNK = 0xA000;

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int fcntl(SafeFileHandle fd, int cmd, int arg);

        [DllImport("libc", SetLastError = true)]
        private static extern int fchmod(SafeFileHandle fd, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(SafeFileHandle fd, int operation);

        // Linux: statx, whose layout is the same on every architecture.
        [DllImport("libc", SetLastError = true)]
        private static extern int statx(SafeFileHandle dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        // macOS: the 64-bit-inode fstat (its own name on x64, the only one on arm64).
        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static extern int fstat_arm64(SafeFileHandle fd, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static extern int fstat_x64(SafeFileHandle fd, [Out] byte[] buffer);

        public static FileStream Open(string path, Mode mode, bool followLinks, int bufferSize)
        {
            // Never blocking: a named pipe with no writer would otherwise hold the open for ever.
            int flags = O_NONBLOCK | O_NOCTTY | O_CLOEXEC | (followLinks ? 0 : O_NOFOLLOW) | mode switch
            {
                Mode.Read => 0,
                Mode.CreateNew => O_WRONLY | O_CREAT | O_EXCL,
                Mode.CreateNewReadWrite => O_RDWR | O_CREAT | O_EXCL,
                Mode.Append => O_WRONLY | O_CREAT | O_APPEND,
                _ => O_RDWR | O_CREAT,
            };
            int fd = open(path, flags, 0b110_100_100);
            if (fd < 0) throw Refusal(path, Marshal.GetLastPInvokeError(), followLinks);
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                var (type, _) = Stat(handle, path);
                if (type != S_IFREG) throw new PlainFileException(type == S_IFDIR ? $"{path} is a folder, not a file" : $"{path} is {Kind(type)}, not a plain file");
                // A plain file: reads and writes may wait for the disk as usual. (fcntl and open take their last
                // argument as a variadic one, which a plain call passes wrongly on Apple's arm64: there the flag stays,
                // harmless on a plain file, and a new file's mode is set with fchmod.)
                if (!Mac)
                {
                    int fl = fcntl(handle, F_GETFL, 0);
                    if (fl >= 0) fcntl(handle, F_SETFL, fl & ~O_NONBLOCK);
                }
                else if (mode != Mode.Read) fchmod(handle, 0b110_100_100);
                var access = mode switch { Mode.Read => FileAccess.Read, Mode.CreateNew or Mode.Append => FileAccess.Write, _ => FileAccess.ReadWrite };
                var fs = new FileStream(handle, access, bufferSize);
                if (mode == Mode.Append) fs.Seek(0, SeekOrigin.End);
                return fs;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }

        /// <summary>How many names the open file has, or -1 when that cannot be told.</summary>
        public static long Links(SafeFileHandle handle)
        {
            var buf = new byte[512];
            if (Mac)
            {
                int r = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? fstat_arm64(handle, buf) : fstat_x64(handle, buf);
                return r == 0 ? BitConverter.ToUInt16(buf, 6) : -1;
            }
            const int AT_EMPTY_PATH = 0x1000;
            const uint STATX_NLINK = 4;
            return statx(handle, "", AT_EMPTY_PATH, STATX_NLINK, buf) == 0 ? BitConverter.ToUInt32(buf, 16) : -1;
        }

        private static (int Type, long Size) Stat(SafeFileHandle handle, string path)
        {
            var buf = new byte[512];
            int r;
            int modeAt, sizeAt;
            if (Mac)
            {
                r = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? fstat_arm64(handle, buf) : fstat_x64(handle, buf);
                (modeAt, sizeAt) = (4, 96);
            }
            else
            {
                const int AT_EMPTY_PATH = 0x1000;
                const uint STATX_TYPE = 1, STATX_SIZE = 0x200;
                r = statx(handle, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf);
                (modeAt, sizeAt) = (28, 40);
            }
            if (r != 0) throw new IOException($"{path} cannot be examined ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
            int type = BitConverter.ToUInt16(buf, modeAt) & S_IFMT;
            return (type, BitConverter.ToInt64(buf, sizeAt));
        }

        private static string Kind(int type) => type switch
        {
            S_IFIFO => "a named pipe",
            S_IFCHR => "a character device",
            S_IFBLK => "a block device",
            S_IFSOCK => "a socket",
            S_IFLNK => "a link",
            _ => "something else",
        };

        private static IOException Refusal(string path, int errno, bool followLinks)
        {
            if (errno == ENOENT) return new FileNotFoundException($"{path} does not exist", path);
            if (!followLinks && (errno == ELOOP || errno == EMLINK))
                return new PlainFileException($"{path} is a link; the game opens only plain files in its data folder");
            if (errno == EEXIST) return new IOException($"{path} already exists; it is not written over");
            if (errno == EISDIR) return new PlainFileException($"{path} is a folder, not a file");
            // A named pipe opened for writing with no reader, or a socket.
            if (errno == ENXIO) return new PlainFileException($"{path} is not a plain file");
            if (errno == 13 || errno == 1) return new IOException($"{path} cannot be opened (permission denied)");
            return new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
    }
}
