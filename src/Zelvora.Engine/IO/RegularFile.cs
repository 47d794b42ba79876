using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace Zelvora.Engine.IO;

/// <summary>Why a file read gave no bytes.</summary>
public enum RegularFileStatus
{
    Read,
    /// <summary>Nothing by that name (or a link that leads nowhere).</summary>
    Missing,
    /// <summary>A folder, a FIFO, a device or a socket, directly or through links.</summary>
    NotRegular,
    /// <summary>More bytes than the file's kind may hold.</summary>
    TooLarge,
    /// <summary>The file exists but cannot be opened or read (permissions, I/O errors).</summary>
    Failed,
}

/// <summary>A capped read's outcome: the bytes, or why there are none.</summary>
public readonly record struct RegularFileRead(RegularFileStatus Status, byte[]? Bytes, string? Problem)
{
    public bool IsRead => Status == RegularFileStatus.Read;

    /// <summary>A file was there but could not be used (anything but read or missing).</summary>
    public bool IsUnusable => Status is not (RegularFileStatus.Read or RegularFileStatus.Missing);
}

/// <summary>
/// The one way files that anyone could have replaced are read: the name may lead, through links,
/// to a FIFO (whose open blocks until a writer comes), a device that never ends, or a file far
/// larger than its kind. The file is opened without blocking, must be a regular file once opened,
/// its real size must be within the caller's cap, and no more than the cap plus one byte is read
/// whatever the size says (a file may grow while it is read).
/// </summary>
public static partial class RegularFile
{
    /// <summary>Reads the whole file if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static RegularFileRead ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var opened = Open(path, write: false, out var handle);
        if (opened.Status != RegularFileStatus.Read) return opened;
        using (handle)
        {
            try
            {
                long stated = RandomAccess.GetLength(handle!);
                if (stated > maxBytes) return TooLarge(path, stated, maxBytes);
                // The stated size sizes the buffer; the read itself stops one byte past the cap.
                var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(stated, 0) + 1)];
                long total = 0;
                while (true)
                {
                    if (total == buffer.Length)
                    {
                        if (total > maxBytes) return TooLarge(path, total, maxBytes);
                        Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(total * 2, 4096)));
                    }
                    int n = RandomAccess.Read(handle!, buffer.AsSpan((int)total), total);
                    if (n == 0) break;
                    total += n;
                }
                if (total > maxBytes) return TooLarge(path, total, maxBytes);
                if (total != buffer.Length) Array.Resize(ref buffer, (int)total);
                return new RegularFileRead(RegularFileStatus.Read, buffer, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return new RegularFileRead(RegularFileStatus.Failed, null, $"{path} cannot be read: {e.Message}");
            }
        }
    }

    /// <summary>The bytes of <see cref="ReadAllBytes"/>, for callers that handle I/O errors as they come.</summary>
    /// <exception cref="FileNotFoundException">Nothing by that name.</exception>
    /// <exception cref="IOException">Anything else that gave no bytes.</exception>
    public static byte[] ReadAllBytesOrThrow(string path, long maxBytes)
    {
        var read = ReadAllBytes(path, maxBytes);
        if (read.IsRead) return read.Bytes!;
        if (read.Status == RegularFileStatus.Missing) throw new FileNotFoundException(read.Problem, path);
        throw new IOException(read.Problem);
    }

    /// <summary>The file as text: UTF-8 unless a byte-order mark names another Unicode encoding, the mark left out.</summary>
    /// <exception cref="IOException">As for <see cref="ReadAllBytesOrThrow"/>.</exception>
    public static string ReadAllTextOrThrow(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytesOrThrow(path, maxBytes), writable: false),
            System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The same read on a worker, for callers on the main thread.</summary>
    public static Task<RegularFileRead> ReadAllBytesAsync(string path, long maxBytes) =>
        Task.Run(() => ReadAllBytes(path, maxBytes));

    /// <summary>
    /// Opens a regular file for appending (made when missing), positioned at its end and readable
    /// too. A name that is anything else fails at once instead of blocking on a FIFO or writing
    /// into a device.
    /// </summary>
    /// <exception cref="IOException">The name is no regular file, or it cannot be opened.</exception>
    public static FileStream OpenAppend(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var opened = Open(path, write: true, out var handle);
        if (opened.Status != RegularFileStatus.Read) throw new IOException(opened.Problem);
        try
        {
            var stream = new FileStream(handle!, FileAccess.ReadWrite, bufferSize: 0);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle!.Dispose();
            throw;
        }
    }

    /// <summary>What the name leads to, without reading it and without blocking: <see cref="RegularFileStatus.Read"/> for a readable regular file.</summary>
    public static RegularFileStatus Probe(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var opened = Open(path, write: false, out var handle);
        handle?.Dispose();
        return opened.Status;
    }

    /// <summary>
    /// Moves an unusable entry out of the way as "name.corrupt" (replacing an older one), so the
    /// player's data it may stand for is kept and the name is free for a good copy. A link moves as
    /// a link. Null when it moved, else why not.
    /// </summary>
    public static string? SetAside(string path) => SetAside(path, AsidePathFor(path));

    /// <summary>The same move to <paramref name="aside"/> (see <see cref="FreeAsidePath"/> to keep earlier copies).</summary>
    public static string? SetAside(string path, string aside)
    {
        try
        {
            if (Directory.Exists(aside) && !IsLink(aside)) Directory.Delete(aside, recursive: false);
            if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Where <see cref="SetAside(string)"/> moves an entry.</summary>
    public static string AsidePathFor(string path) => path + ".corrupt";

    /// <summary>
    /// An aside name for <paramref name="path"/> that holds nothing yet: "name.corrupt", else that
    /// name with a time stamp and a unique id, so an earlier damaged copy is never replaced.
    /// </summary>
    public static string FreeAsidePath(string path)
    {
        var aside = AsidePathFor(path);
        return File.Exists(aside) || Directory.Exists(aside) || IsLink(aside)
            ? $"{aside}-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid():N}"
            : aside;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    private static RegularFileRead TooLarge(string path, long size, long maxBytes) =>
        new(RegularFileStatus.TooLarge, null, $"{path} holds {(size > maxBytes ? $"{size}" : "more")} bytes, more than the {maxBytes} it may");

    private static RegularFileRead Open(string path, bool write, out SafeFileHandle? handle) =>
        OperatingSystem.IsLinux() ? OpenLinux(path, write, out handle) : OpenPortable(path, write, out handle);

    // ---- Linux: a non-blocking open, then the type of what was opened ----

    private const int ReadOnly = 0, ReadWrite = 2, Create = 0x40, Append = 0x400, NonBlock = 0x800, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000, StatxType = 0x1, StatxSize = 0x200;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;
    private const int NoEntry = 2, NoDevice = 6, NotDirectory = 20;

    [SupportedOSPlatform("linux")]
    private static unsafe RegularFileRead OpenLinux(string path, bool write, out SafeFileHandle? handle)
    {
        handle = null;
        int flags = (write ? ReadWrite | Append | Create : ReadOnly) | NonBlock | CloseOnExec;
        int fd = Native.Open(path, flags, 0x1B6); // rw for all, less the umask
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                // a file where a folder of the path should be: nothing by that name either
                NoEntry or NotDirectory => new RegularFileRead(RegularFileStatus.Missing, null, $"{path} does not exist"),
                // a FIFO without a reader refuses a non-blocking open for writing
                NoDevice => new RegularFileRead(RegularFileStatus.NotRegular, null, $"{path} is not a regular file"),
                _ => new RegularFileRead(RegularFileStatus.Failed, null, $"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }
        var owned = new SafeFileHandle(fd, ownsHandle: true);
        // struct statx has the same layout on every Linux architecture: the mode is a 16-bit
        // field at byte 28.
        byte* stat = stackalloc byte[256];
        if (Native.Statx(fd, "", EmptyPath, StatxType | StatxSize, stat) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            owned.Dispose();
            return new RegularFileRead(RegularFileStatus.Failed, null, $"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        int mode = *(ushort*)(stat + 28) & TypeMask;
        if (mode != TypeRegular)
        {
            owned.Dispose();
            return new RegularFileRead(RegularFileStatus.NotRegular, null,
                mode == TypeDirectory ? $"{path} is a folder, not a file" : $"{path} is not a regular file");
        }
        handle = owned;
        return new RegularFileRead(RegularFileStatus.Read, null, null);
    }

    [SupportedOSPlatform("linux")]
    private static unsafe partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Statx(int dirfd, string path, int flags, int mask, byte* buffer);
    }

    // ---- elsewhere: the links resolved and the type asked before the open ----

    private static RegularFileRead OpenPortable(string path, bool write, out SafeFileHandle? handle)
    {
        handle = null;
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var final = info.ResolveLinkTarget(returnFinalTarget: true);
                if (final == null || !final.Exists)
                    return write ? OpenHandle(path, write, out handle) : new RegularFileRead(RegularFileStatus.Missing, null, $"{path} leads nowhere");
                info = final;
            }
            if (Directory.Exists(info.FullName)) return new RegularFileRead(RegularFileStatus.NotRegular, null, $"{path} is a folder, not a file");
            if (!info.Exists && !write) return new RegularFileRead(RegularFileStatus.Missing, null, $"{path} does not exist");
            return OpenHandle(info.Exists ? info.FullName : path, write, out handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new RegularFileRead(RegularFileStatus.Failed, null, $"{path} cannot be opened: {e.Message}");
        }
    }

    private static RegularFileRead OpenHandle(string path, bool write, out SafeFileHandle? handle)
    {
        handle = write
            ? File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite)
            : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new RegularFileRead(RegularFileStatus.Read, null, null);
    }
}
