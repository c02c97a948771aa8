using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Wandbound.Runtime;

/// <summary>
/// Reads files that come from outside (preferences, scripts) only when they are regular files of a
/// bounded size: a FIFO would block the reader for ever and a device such as /dev/zero never ends.
/// On Linux the file is opened without blocking and its type checked on the open handle, so it cannot
/// be swapped for a FIFO between the check and the read.
/// </summary>
public static class RegularFile
{
    /// <summary>Reads a UTF-8 text file (a leading byte-order mark is dropped).</summary>
    /// <returns>False with <paramref name="fault"/> when the file is missing, not a regular file, larger than <paramref name="maxBytes"/>, unreadable or not UTF-8.</returns>
    public static bool TryReadText(string path, long maxBytes, out string text, out string fault)
    {
        ArgumentNullException.ThrowIfNull(path);
        text = "";
        if (!TryReadBytes(path, maxBytes, out var bytes, out fault))
        {
            return false;
        }

        try
        {
            var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
            return true;
        }
        catch (DecoderFallbackException)
        {
            fault = "it is not UTF-8 text";
            return false;
        }
    }

    /// <summary>True when something other than a regular file (a folder, a FIFO, a device) is at the path.</summary>
    public static bool IsOtherThanRegularFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return true;
        }

        if (!File.Exists(path))
        {
            return false;
        }

        return Unix.TryFileType(path, out var regular, out _) && !regular;
    }

    /// <summary>Flushes a folder's entries (a rename into it) to storage; only Unix needs it, and a failure only costs durability.</summary>
    public static void FlushFolder(string directory) => Unix.TryFsyncFolder(directory);

    private static bool TryReadBytes(string path, long maxBytes, out byte[] bytes, out string fault)
    {
        bytes = [];
        fault = "";
        try
        {
            if (Directory.Exists(path))
            {
                fault = "it is a folder, not a file";
                return false;
            }

            if (!File.Exists(path))
            {
                fault = "there is no such file";
                return false;
            }

            using var handle = Unix.OpenForReading(path) ?? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (Unix.TryHandleType(handle, out var regular, out var size))
            {
                if (!regular)
                {
                    fault = "it is not a regular file (a FIFO or a device?)";
                    return false;
                }
            }
            else
            {
                size = RandomAccess.GetLength(handle);
            }

            if (size > maxBytes)
            {
                fault = $"it is larger than {maxBytes} bytes";
                return false;
            }

            // Read to the limit, not to the size stated: the file may grow while it is read.
            var buffer = new byte[Math.Min(size, maxBytes) + 1];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        fault = $"it is larger than {maxBytes} bytes";
                        return false;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096, (long)buffer.Length * 2)));
                }

                var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            bytes = buffer.AsSpan(0, total).ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            fault = e.Message;
            return false;
        }
    }

    /// <summary>Linux calls that .NET does not offer: a non-blocking open, the file type of a handle, fsync of a folder.</summary>
    private static class Unix
    {
        private const int ReadOnly = 0;
        private const int NonBlocking = 0x800;
        private const int NoControllingTerminal = 0x100;
        private const int CloseOnExec = 0x80000;
        private const int AtEmptyPath = 0x1000;
        private const int AtCurrentFolder = -100;
        private const uint WantType = 0x1;
        private const uint WantSize = 0x200;
        private const int TypeMask = 0xF000;
        private const int RegularType = 0x8000;

        // struct statx has one layout on every Linux architecture: the mode at byte 28, the size at 40.
        private const int ModeOffset = 28;
        private const int SizeOffset = 40;
        private const int StatxSize = 256;

        private static bool available = OperatingSystem.IsLinux();

        public static SafeFileHandle? OpenForReading(string path)
        {
            if (!available)
            {
                return null;
            }

            try
            {
                var fd = Native.open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
                if (fd < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    throw errno == 13 ? new UnauthorizedAccessException($"Access to '{path}' is denied.") : new IOException($"'{path}' could not be opened (errno {errno}).");
                }

                return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                available = false;
                return null;
            }
        }

        public static bool TryHandleType(SafeFileHandle handle, out bool regular, out long size)
        {
            regular = false;
            size = 0;
            if (!available)
            {
                return false;
            }

            var added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                return Stat((int)handle.DangerousGetHandle(), "", AtEmptyPath, out regular, out size);
            }
            finally
            {
                if (added)
                {
                    handle.DangerousRelease();
                }
            }
        }

        public static bool TryFileType(string path, out bool regular, out long size)
        {
            regular = false;
            size = 0;
            return available && Stat(AtCurrentFolder, path, 0, out regular, out size);
        }

        public static void TryFsyncFolder(string directory)
        {
            if (!available)
            {
                return;
            }

            try
            {
                var fd = Native.open(directory, ReadOnly | CloseOnExec);
                if (fd >= 0)
                {
                    _ = Native.fsync(fd);
                    _ = Native.close(fd);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                available = false;
            }
        }

        private static bool Stat(int dirfd, string path, int flags, out bool regular, out long size)
        {
            regular = false;
            size = 0;
            var buffer = new byte[StatxSize];
            try
            {
                if (Native.statx(dirfd, path, flags, WantType | WantSize, buffer) != 0)
                {
                    return false;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                available = false;
                return false;
            }

            regular = (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) == RegularType;
            size = (long)Math.Min(BitConverter.ToUInt64(buffer, SizeOffset), long.MaxValue);
            return true;
        }
    }

    private static class Native
    {
        // Classic imports, as for the locale: the source-generated kind needs unsafe code in this assembly.
#pragma warning disable SYSLIB1054, CA5392, IDE1006, SA1300
        [DllImport("libc.so.6", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", SetLastError = true)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc.so.6", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc.so.6")]
        internal static extern int close(int fd);
#pragma warning restore SYSLIB1054, CA5392, IDE1006, SA1300
    }
}
