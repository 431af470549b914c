using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Loopstage.Engine.Store;

/// <summary>An input that is not a regular file of a bounded size (a pipe, a device, a folder, a link, too large).</summary>
public sealed class UnsafeInputException(string message) : IOException(message);

/// <summary>
/// Opening files whose path someone else may have prepared: nothing is read from a pipe or a device (which
/// could block or never end), nothing past a stated size, and the stored files are opened without following a
/// link at their own name, so a planted symlink never redirects a read or a write.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Private files: the owner reads and writes them, nobody else.</summary>
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>Private folders.</summary>
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    private static bool Unix => OperatingSystem.IsLinux();
    private static readonly bool Arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    private const int OWrOnly = 1, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    private static int ONoFollow => Arm ? 0x8000 : 0x20000;

    /// <summary>The whole file when it is a regular file of at most <paramref name="maxBytes"/>; throws <see cref="UnsafeInputException"/> otherwise.</summary>
    /// <param name="followLink">False for stored files: a link at the path is refused, not followed.</param>
    public static byte[] ReadAll(string path, long maxBytes, bool followLink = true)
    {
        using var fs = OpenRead(path, maxBytes, followLink);
        // The size is read again while reading: a file that grows is cut at the bound, not read on.
        var buffer = new byte[Math.Min(fs.Length, maxBytes)];
        var got = 0;
        while (got < buffer.Length)
        {
            var n = fs.Read(buffer, got, buffer.Length - got);
            if (n == 0) break;
            got += n;
        }
        if (got == buffer.Length && fs.ReadByte() >= 0) throw TooLarge(path, maxBytes);
        return got == buffer.Length ? buffer : buffer[..got];
    }

    public static string ReadAllText(string path, long maxBytes, bool followLink = true)
    {
        var bytes = ReadAll(path, maxBytes, followLink);
        var body = bytes.AsSpan();
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        return new System.Text.UTF8Encoding(false).GetString(body);
    }

    /// <summary>A read stream on a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static FileStream OpenRead(string path, long maxBytes, bool followLink = true)
    {
        if (!Unix)
        {
            var plain = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (plain.Length > maxBytes) { plain.Dispose(); throw TooLarge(path, maxBytes); }
            return plain;
        }
        var fd = SysOpen(path, ONonBlock | OCloExec | (followLink ? 0 : ONoFollow), 0);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError(), followLink);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var (type, size, _) = Stat(handle, path);
            if (type != FileType.Regular) throw new UnsafeInputException($"'{path}' is {Describe(type)}, not a regular file");
            if (size > maxBytes) throw TooLarge(path, maxBytes);
            return new FileStream(handle, FileAccess.Read, 1 << 16);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file for appending, created private when missing; a link, a pipe, a device or a folder at the path
    /// is refused (an <see cref="IOException"/> naming it), never written through.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!Unix) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0);
        var fd = SysOpen(path, OWrOnly | OCreat | OAppend | ONonBlock | OCloExec | ONoFollow, 0x180 /* 0600 */);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError(), followLink: false);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var (type, _, _) = Stat(handle, path);
            if (type != FileType.Regular) throw new UnsafeInputException($"'{path}' is {Describe(type)}, not a regular file");
            return new FileStream(handle, FileAccess.Write, 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Creates a folder private to its owner (0700) when missing; an existing one of ours is made private too.</summary>
    public static void CreatePrivateFolder(string path)
    {
        if (!Unix) { Directory.CreateDirectory(path); return; }
        Directory.CreateDirectory(path, PrivateFolder);
        try
        {
            if ((File.GetUnixFileMode(path) & ~PrivateFolder) != 0 && OwnedByMe(path)) File.SetUnixFileMode(path, PrivateFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Makes a file private (0600) when it is ours; best effort.</summary>
    public static void MakePrivate(string path)
    {
        if (!Unix) return;
        try
        {
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~PrivateFile) != 0) File.SetUnixFileMode(path, PrivateFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>True when the path (not what a link at it points to) belongs to the running user; true off Linux.</summary>
    public static bool OwnedByMe(string path)
    {
        if (!Unix) return true;
        var buf = new byte[256];
        if (SysStatx(-100 /* AT_FDCWD */, path, 0x100 /* AT_SYMLINK_NOFOLLOW */, 0x7ff, buf) != 0) return true;
        return BitConverter.ToUInt32(buf, 20) == SysGeteuid();
    }

    /// <summary>What stands at a path (a link itself, not its target); null when nothing does.</summary>
    public static FileType? TypeAt(string path)
    {
        if (!Unix) return File.Exists(path) ? FileType.Regular : Directory.Exists(path) ? FileType.Folder : null;
        var buf = new byte[256];
        if (SysStatx(-100, path, 0x100, 0x7ff, buf) != 0) return null;
        return TypeOf(BitConverter.ToUInt16(buf, 28));
    }

    public enum FileType { Regular, Folder, Link, Pipe, CharDevice, BlockDevice, Socket, Other }

    public static string Describe(FileType type) => type switch
    {
        FileType.Folder => "a folder",
        FileType.Link => "a link",
        FileType.Pipe => "a pipe",
        FileType.CharDevice or FileType.BlockDevice => "a device",
        FileType.Socket => "a socket",
        FileType.Regular => "a regular file",
        _ => "not a plain file",
    };

    private static (FileType Type, long Size, uint Uid) Stat(SafeFileHandle handle, string path)
    {
        var buf = new byte[256];
        var ok = false;
        handle.DangerousAddRef(ref ok);
        try
        {
            if (SysStatx((int)handle.DangerousGetHandle(), "", 0x1000 /* AT_EMPTY_PATH */, 0x7ff, buf) != 0)
                throw new IOException($"'{path}' cannot be examined (error {Marshal.GetLastPInvokeError()})");
        }
        finally { if (ok) handle.DangerousRelease(); }
        return (TypeOf(BitConverter.ToUInt16(buf, 28)), BitConverter.ToInt64(buf, 40), BitConverter.ToUInt32(buf, 20));
    }

    private static FileType TypeOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileType.Regular,
        0x4000 => FileType.Folder,
        0xA000 => FileType.Link,
        0x1000 => FileType.Pipe,
        0x2000 => FileType.CharDevice,
        0x6000 => FileType.BlockDevice,
        0xC000 => FileType.Socket,
        _ => FileType.Other,
    };

    private static UnsafeInputException TooLarge(string path, long maxBytes) =>
        new(string.Create(CultureInfo.InvariantCulture, $"'{path}' is larger than {maxBytes} bytes"));

    private static Exception OpenError(string path, int errno, bool followLink) => errno switch
    {
        2 => new FileNotFoundException($"'{path}' not found", path),
        13 or 1 => new UnauthorizedAccessException($"'{path}' cannot be opened: permission denied"),
        21 => new UnsafeInputException($"'{path}' is a folder, not a regular file"),
        40 when !followLink => new UnsafeInputException($"'{path}' is a link, which is not followed"),
        6 => new UnsafeInputException($"'{path}' is a pipe or a device, not a regular file"),
        28 or 122 => new IOException($"'{path}' cannot be created: no space left on the device") { HResult = 28 },
        30 => new IOException($"'{path}' cannot be written: read-only file system") { HResult = 30 },
        _ => new IOException(string.Create(CultureInfo.InvariantCulture, $"'{path}' cannot be opened (error {errno})")) { HResult = errno },
    };

    /// <summary>True when the failure was a permission refused (the file exists but is not ours to read).</summary>
    public static bool IsPermissionDenied(Exception ex) => ex is UnauthorizedAccessException;

    // Generated at build time: the stored files are read on the start's path, before the first frame.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int SysStatx(int dirfd, string path, int flags, uint mask, byte* buf);

    private static unsafe int SysStatx(int dirfd, string path, int flags, uint mask, byte[] buf)
    {
        fixed (byte* p = buf) return SysStatx(dirfd, path, flags, mask, p);
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint SysGeteuid();

    /// <summary>The running user's id (0 for root); 0 off Linux.</summary>
    public static uint EffectiveUserId => Unix ? SysGeteuid() : 0;
}
