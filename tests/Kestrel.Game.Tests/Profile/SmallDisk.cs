using System.Diagnostics;

namespace Kestrel.Game.Tests.Profile;

/// <summary>
/// A real little file system (a 512 KiB tmpfs) to fill up or make read-only under a profile, so the store
/// meets the errors the kernel really gives. Mounting needs root; elsewhere these tests are skipped.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly List<string> _boundFiles = [];

    public SmallDisk()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrel-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (!Run("mount", "-t", "tmpfs", "-o", "size=512k,mode=0755", "tmpfs", Path))
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("cannot mount a tmpfs");
        }
    }

    public string Path { get; }
    private string Filler => System.IO.Path.Combine(Path, "filler");

    public static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return "needs root on Linux to mount a small tmpfs";
        try { new SmallDisk().Dispose(); return null; }
        catch (Exception e) { return e.Message; }
    });

    /// <summary>Writes until the disk has no block left.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Filler);

    public void SetReadOnly(bool readOnly) => Must(Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path));

    /// <summary>Lays a read-only view of <paramref name="file"/> over itself: the folder stays writable.</summary>
    public void MakeFileReadOnly(string file)
    {
        Must(Run("mount", "--bind", file, file));
        _boundFiles.Add(file);
        Must(Run("mount", "-o", "remount,ro,bind", file));
    }

    public void MakeFilesWritable()
    {
        foreach (var f in _boundFiles) Run("umount", f);
        _boundFiles.Clear();
    }

    public void Dispose()
    {
        MakeFilesWritable();
        Run("umount", "-l", Path);
        try { Directory.Delete(Path); } catch (IOException) { }
    }

    private static void Must(bool ok)
    {
        if (!ok) throw new InvalidOperationException("mount failed");
    }

    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute() { if (SmallDisk.Unavailable.Value is { } why) Skip = why; }
}

public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute() { if (SmallDisk.Unavailable.Value is { } why) Skip = why; }
}
