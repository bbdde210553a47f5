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
/// </summary>
public sealed class FileBundleCache : IBundleCache
{
    /// <summary>Bytes read per step: large files load over several frames and show progress.</summary>
    public const int SliceBytes = 4 << 20;

    private bool _initialised;
    private bool _usable;

    public FileBundleCache(string? directory = null) { Directory = directory ?? DefaultDirectory(); }

    public string Directory { get; }

    /// <summary>False when the cache folder cannot be made: bundles are then read without keeping a copy.</summary>
    public bool CanKeepCopies { get { Initialise(); return _usable; } }

    /// <summary>$XDG_CACHE_HOME/kestrel-strike, else ~/.cache/kestrel-strike, plus "bundles".</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return System.IO.Path.Combine(root, "kestrel-strike", "bundles");
    }

    public bool IsReady { get { Initialise(); return true; } }

    private void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        try { System.IO.Directory.CreateDirectory(Directory); _usable = true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { _usable = false; }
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
            _entry = System.IO.Path.Combine(_cache.Directory, Key(target, _version));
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
                if (!File.Exists(_entry + ".stamp") || File.ReadAllText(_entry + ".stamp") != _stamp) return null;
                var data = File.ReadAllBytes(_entry);
                return data.Length == length ? data : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }

        // Written aside and moved into place, so a crash never leaves a half copy that looks whole.
        private void KeepCopy(byte[] data)
        {
            try
            {
                var tmp = _entry + ".tmp";
                File.WriteAllBytes(tmp, data);
                File.Move(tmp, _entry, overwrite: true);
                File.WriteAllText(_entry + ".stamp", _stamp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
