using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kestrel.Engine.Services;

/// <summary>Loads content bundles by file path through a cache keyed by content version.</summary>
public interface IBundleCache
{
    /// <summary>False while the cache cannot take requests yet.</summary>
    bool IsReady { get; }

    /// <summary>Begins loading one bundle; the caller advances it with <see cref="BundleRequest.Step"/> once a frame.</summary>
    BundleRequest Load(string path, int version);
}

/// <summary>One bundle being loaded: progress, then either its bytes or an error text.</summary>
public abstract class BundleRequest
{
    public string Path { get; }
    public bool IsDone { get; protected set; }
    public float Progress { get; protected set; }
    public string? Error { get; protected set; }
    public byte[]? Data { get; protected set; }

    protected BundleRequest(string path) { Path = path; }

    /// <summary>Does one slice of the work (a frame's worth).</summary>
    public abstract void Step();

    protected void Fail(string error)
    {
        Error = error;
        Data = null;
        IsDone = true;
    }

    protected void Finish(byte[] data)
    {
        Data = data;
        Progress = 1f;
        IsDone = true;
    }
}

/// <summary>
/// Bundles are files the host names; they are data. Only regular files are read (a directory, a device or a
/// pipe is refused, symlinks are followed to what they point at), and nothing in them is run. A copy is kept
/// in the cache folder under its content version, so a second load of an unchanged file reads the copy.
/// The folder is the user's alone (0700) and a copy keeps its source's permission bits, so a private bundle
/// stays private; copies unused for <see cref="MaxAge"/> go, and past <see cref="MaxBytes"/> the least
/// recently used go first.
/// </summary>
public sealed class FileBundleCache : IBundleCache
{
    /// <summary>Bytes read per step: large files load over several frames and show progress.</summary>
    public const int SliceBytes = 4 << 20;

    public const long DefaultMaxBytes = 256L << 20;
    public static readonly TimeSpan DefaultMaxAge = TimeSpan.FromDays(30);

    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PermissionBits = (UnixFileMode)0x1FF; // rwx for user, group and others
    private const string StampSuffix = ".stamp", TempSuffix = ".tmp";

    private readonly Func<DateTime> _utcNow;
    private bool _initialised;
    private bool _usable;

    /// <param name="directory">The cache folder; null for the default one (none without a usable home).</param>
    public FileBundleCache(string? directory = null, long maxBytes = DefaultMaxBytes, TimeSpan? maxAge = null, Func<DateTime>? utcNow = null)
    {
        Directory = directory ?? DefaultDirectory();
        MaxBytes = maxBytes;
        MaxAge = maxAge ?? DefaultMaxAge;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The cache folder; null when there is none (copies are then not kept).</summary>
    public string? Directory { get; }
    public long MaxBytes { get; }
    public TimeSpan MaxAge { get; }

    /// <summary>False when the cache folder cannot be made: bundles are then read without keeping a copy.</summary>
    public bool CanKeepCopies { get { Initialise(); return _usable; } }

    /// <summary>$XDG_CACHE_HOME/kestrel-strike, else ~/.cache/kestrel-strike, plus "bundles"; null without a usable home.</summary>
    public static string? DefaultDirectory() => UserFolders.Cache() is { } root ? System.IO.Path.Combine(root, "bundles") : null;

    public bool IsReady { get { Initialise(); return true; } }

    private void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        if (Directory is null) return;
        try
        {
            MakePrivateFolder(Directory);
            _usable = true;
            Evict();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { _usable = false; }
    }

    private static void MakePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) { System.IO.Directory.CreateDirectory(path); return; }
        System.IO.Directory.CreateDirectory(path, PrivateFolder);
        // A folder made earlier (or by someone else's umask) is closed up too.
        if ((File.GetUnixFileMode(path) & PermissionBits) != PrivateFolder) File.SetUnixFileMode(path, PrivateFolder);
    }

    /// <summary>
    /// Removes copies unused for longer than <see cref="MaxAge"/>, then the least recently used until the rest
    /// fit in <see cref="MaxBytes"/>. A copy's stamp file is touched at every use, so its time says when.
    /// </summary>
    public void Evict()
    {
        if (Directory is null) return;
        var entries = new List<(string Path, long Bytes, DateTime Used)>();
        foreach (var stamp in System.IO.Directory.EnumerateFiles(Directory, "*" + StampSuffix))
        {
            var entry = stamp[..^StampSuffix.Length];
            var info = new FileInfo(entry);
            entries.Add((entry, info.Exists ? info.Length : 0, File.GetLastWriteTimeUtc(stamp)));
        }
        // Left-over temporaries of a copy cut short are never used again.
        foreach (var tmp in System.IO.Directory.EnumerateFiles(Directory, "*" + TempSuffix)) TryDelete(tmp);
        entries.Sort((a, b) => b.Used.CompareTo(a.Used)); // most recently used first
        var now = _utcNow();
        long kept = 0;
        foreach (var (entry, bytes, used) in entries)
        {
            if (now - used > MaxAge || kept + bytes > MaxBytes)
            {
                TryDelete(entry + StampSuffix);
                TryDelete(entry);
                continue;
            }
            kept += bytes;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Touch(string entry)
    {
        try { File.SetLastWriteTimeUtc(entry + StampSuffix, _utcNow()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public BundleRequest Load(string path, int version)
    {
        Initialise();
        return new FileRequest(this, path ?? "", version);
    }

    private sealed class FileRequest : BundleRequest
    {
        private readonly FileBundleCache _cache;
        private readonly int _version;
        private FileStream? _source;
        private byte[]? _buffer;
        private int _filled;
        private string _entry = "";
        private string _stamp = "";
        private string _target = "";
        private bool _opened;

        public FileRequest(FileBundleCache cache, string path, int version) : base(path)
        {
            _cache = cache;
            _version = version;
        }

        public override void Step()
        {
            if (IsDone) return;
            try
            {
                if (!_opened) { _opened = true; Open(); if (IsDone) return; }
                ReadSlice();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
            {
                Close();
                Fail("bundle " + Path + ": " + e.Message);
            }
        }

        private void Open()
        {
            if (Path.Length == 0) { Fail("bundle path is empty"); return; }
            if (Path.Contains('\0')) { Fail("bundle path is not a file name"); return; }
            var full = System.IO.Path.GetFullPath(Path);
            var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
            if (!RegularFile.TryOpen(target, out var stream, out var why)) { Fail("bundle " + Path + ": " + why); return; }
            var length = stream.Length;
            if (length > Array.MaxLength) { stream.Dispose(); Fail("bundle " + Path + ": too large"); return; }
            _stamp = "v" + _version + " " + length + " " + File.GetLastWriteTimeUtc(target).Ticks + " " + target;
            _target = target;
            _entry = _cache.CanKeepCopies ? System.IO.Path.Combine(_cache.Directory!, Key(target, _version)) : "";
            if (_cache.CanKeepCopies && TryReadCopy(length) is { } copy)
            {
                stream.Dispose();
                Finish(copy);
                return;
            }
            _source = stream;
            _buffer = new byte[length];
        }

        private void ReadSlice()
        {
            var src = _source!;
            var buf = _buffer!;
            var end = (int)Math.Min(buf.Length, (long)_filled + SliceBytes);
            while (_filled < end)
            {
                var n = src.Read(buf, _filled, end - _filled);
                if (n == 0) break;
                _filled += n;
            }
            if (_filled < buf.Length && _filled < end) { Close(); Fail("bundle " + Path + ": file ended early"); return; }
            Progress = buf.Length == 0 ? 1f : _filled / (float)buf.Length;
            if (_filled < buf.Length) return;
            Close();
            if (_cache.CanKeepCopies) KeepCopy(buf);
            Finish(buf);
        }

        private byte[]? TryReadCopy(long length)
        {
            try
            {
                if (!File.Exists(_entry + StampSuffix) || File.ReadAllText(_entry + StampSuffix) != _stamp) return null;
                var data = File.ReadAllBytes(_entry);
                if (data.Length != length) return null;
                _cache.Touch(_entry);
                return data;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }

        // Written aside and moved into place, so a crash never leaves a half copy that looks whole. The copy
        // is made private first and then given its source's permission bits: never more open than the source.
        private void KeepCopy(byte[] data)
        {
            var tmp = _entry + TempSuffix;
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var f = new FileStream(tmp, options)) f.Write(data);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, File.GetUnixFileMode(_target) & PermissionBits);
                File.Move(tmp, _entry, overwrite: true);
                File.WriteAllText(_entry + StampSuffix, _stamp);
                _cache.Touch(_entry);
                _cache.Evict();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(tmp);
            }
        }

        private void Close()
        {
            _source?.Dispose();
            _source = null;
        }

        private static string Key(string target, int version) =>
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(target))) + ".v" + version;
    }
}

/// <summary>Opens a path for reading only when it is a regular file, without ever blocking on a pipe.</summary>
public static class RegularFile
{
    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    public static bool TryOpen(string path, out FileStream stream, out string why)
    {
        stream = null!;
        if (OperatingSystem.IsLinux()) return TryOpenLinux(path, out stream, out why);
        // Elsewhere: the managed checks (no pipe can be named there the way it can here).
        var attributes = File.GetAttributes(path);
        if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) { why = "not a regular file"; return false; }
        stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        why = "";
        return true;
    }

    // Open first (non-blocking, so a pipe cannot stall the game), then ask the opened file what it is:
    // nothing can be swapped in between the check and the read.
    private static bool TryOpenLinux(string path, out FileStream stream, out string why)
    {
        stream = null!;
        var fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
        if (fd < 0) { why = "cannot open (errno " + Marshal.GetLastPInvokeError() + ")"; return false; }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buf = new byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buf) != 0 || (BitConverter.ToUInt32(buf, 0) & STATX_TYPE) == 0)
        {
            handle.Dispose();
            why = "cannot tell what kind of file it is";
            return false;
        }
        var mode = BitConverter.ToUInt16(buf, 28);
        if ((mode & S_IFMT) != S_IFREG)
        {
            handle.Dispose();
            why = "not a regular file";
            return false;
        }
        stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        why = "";
        return true;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
