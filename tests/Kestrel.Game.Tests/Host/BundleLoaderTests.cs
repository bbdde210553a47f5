/*
 * Tests how the game loads bundle files named by the host and how FileBundleCache keeps copies of
 * them. World starts a game whose LoadFromFileExample asks the host for paths; a test answers with
 * callAbPath, and RunUntilIdle runs frames until the loader finishes, fails or leaves with its
 * scene. LoadDirect bypasses the game and steps a cache request to its end, for tests of the cache
 * alone. Sources, copies and special files live in one temporary folder per test.
 */
using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Host;

public sealed class BundleLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's files,
    /// and Dispose removes the folder with everything in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-bundles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Put(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a test can rebuild the expected content
    /// instead of keeping it. Different seeds stand for changed content.
    /// </summary>
    private static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Without an explicit cache the world gets a file cache inside the test folder. The loader and
    /// bar are set by the build callback, which has run when the constructor returns; the caller
    /// disposes the world.
    /// </summary>
    private (HostWorld w, LoadFromFileExample loader, Image bar) World(IBundleCache? cache = null)
    {
        LoadFromFileExample loader = null!; Image bar = null!;
        var w = new HostWorld(bundles: cache ?? new FileBundleCache(Path.Combine(_dir, "cache")), build: rt =>
        {
            var o = rt.CreateObject("BundleLoader");
            o.Rect = UiRect.Stretch();
            bar = o.AddComponent<Image>();
            loader = o.AddComponent<LoadFromFileExample>();
            loader.sceneName = "Next";
            loader.loadingImage = bar;
        });
        return (w, loader, bar);
    }

    private static List<float> RunUntilIdle(HostWorld w, LoadFromFileExample loader, Image bar)
    {
        var progress = new List<float>();
        // Aliveness is checked first because a successful load replaces the scene and destroys the
        // loader. The limit of 600 frames keeps a stuck load from hanging the run.
        for (var i = 0; i < 600 && loader.IsAlive && loader.IsLoading; i++)
        {
            progress.Add(bar.FillAmount);
            w.Frames(1);
        }
        w.Frames(2); // the scene change lands at the end of a frame
        return progress;
    }

    [Fact]
    public void Loads_every_named_file_in_order_with_progress_then_opens_the_scene()
    {
        var small = Bytes(1000, 1);
        // Two full slices and 17 bytes over, so the file cannot be read in fewer than three
        // slices.
        var big = Bytes(FileBundleCache.SliceBytes * 2 + 17, 2);
        var a = Put("a.bundle", small);
        var b = Put("b.bundle", big);
        var link = Path.Combine(_dir, "link.bundle");
        File.CreateSymbolicLink(link, a);
        var (w, loader, bar) = World();
        using var _ = w;
        Assert.True(w.Log.Contains("加载AB包"));
        Assert.True(w.Host.WasSent("onAbPath", ""));

        // The empty entry is skipped and the link to a regular file is followed, so four entries
        // give three results, the last equal to the first.
        w.Receiver.callAbPath([a, "", b, link]);
        var progress = RunUntilIdle(w, loader, bar);

        Assert.Equal("Next", w.Runtime.Scenes.Active!.Name);
        Assert.True(w.Log.Contains("AB包加载完成"));
        Assert.Equal([small, big, small], loader.Loaded.Select(r => r.Data!)); // kept even though the loader left with its scene
        Assert.Contains(progress, f => f is > 0.3f and < 0.9f); // a file larger than a slice loads over several frames
        for (var i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
    }

    [Fact]
    public void A_second_load_of_an_unchanged_file_reads_the_kept_copy_and_a_changed_file_is_read_again()
    {
        var path = Put("c.bundle", Bytes(500, 3));
        var cache = new FileBundleCache(Path.Combine(_dir, "cache"));
        Assert.Equal(Bytes(500, 3), LoadDirect(cache, path));

        // Single also asserts that the first load left exactly one copy.
        var copy = Directory.GetFiles(cache.Directory!, "*.v1").Single();
        File.WriteAllBytes(copy, Bytes(500, 99)); // same size, other bytes: only a read of the copy returns these
        Assert.Equal(Bytes(500, 99), LoadDirect(cache, path));

        // The source now differs in size from the one that was copied, so the kept copy no longer
        // counts and the file itself must be read.
        File.WriteAllBytes(path, Bytes(501, 4));
        Assert.Equal(Bytes(501, 4), LoadDirect(cache, path));
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_cache_folder_is_private_and_a_copy_keeps_its_source_permission_bits(UnixFileMode mode)
    {
        var cacheDir = Path.Combine(_dir, "cache");
        // The folder exists beforehand with wider rights, so the cache has to narrow an existing
        // folder and not just create a private one.
        Directory.CreateDirectory(cacheDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var path = Put("secret.bundle", Bytes(300, 5));
        // Set explicitly, because the mode of a newly written file depends on the process umask.
        // The read-only case also shows that the copy gets its final bits without blocking its own
        // writing.
        File.SetUnixFileMode(path, mode);
        var cache = new FileBundleCache(cacheDir);
        Assert.Equal(Bytes(300, 5), LoadDirect(cache, path));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(cacheDir));
        Assert.Equal(mode, File.GetUnixFileMode(Directory.GetFiles(cacheDir, "*.v1").Single()));
        Assert.Equal(Bytes(300, 5), LoadDirect(cache, path)); // and the copy reads back
    }

    [Fact]
    public void Copies_unused_for_a_month_go_and_past_the_size_limit_the_least_recently_used_go_first()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var cacheDir = Path.Combine(_dir, "cache");
        // The limit holds two copies of 1000 bytes but not three. The clock is a lambda over the
        // local variable, so changing now moves the time the cache sees.
        var cache = new FileBundleCache(cacheDir, maxBytes: 2500, utcNow: () => now);
        var a = Put("a.bundle", Bytes(1000, 1));
        var b = Put("b.bundle", Bytes(1000, 2));
        var c = Put("c.bundle", Bytes(1000, 3));
        // Reads the source path from the last space-separated field of each stamp and keeps only
        // the file name, which works as long as the file names contain no spaces.
        string[] Kept() => Directory.GetFiles(cacheDir, "*.stamp").Select(s => File.ReadAllText(s).Split(' ')[^1]).Select(Path.GetFileName).Order().ToArray()!;

        LoadDirect(cache, a);
        now = now.AddHours(1);
        LoadDirect(cache, b);
        now = now.AddHours(1);
        LoadDirect(cache, a); // a used again: b is now the least recently used
        now = now.AddHours(1);
        LoadDirect(cache, c); // 3000 bytes would not fit
        Assert.Equal(["a.bundle", "c.bundle"], Kept());

        // Thirty-one days on, a new cache (the next run) clears out what nobody used.
        now = now.AddDays(31);
        // The clean-up happens while the cache is being constructed; copies and stamps must both
        // be gone, as the empty folder shows.
        var later = new FileBundleCache(cacheDir, maxBytes: 2500, utcNow: () => now);
        Assert.True(later.IsReady);
        Assert.Empty(Kept());
        Assert.Empty(Directory.GetFiles(cacheDir));
    }

    private static byte[]? LoadDirect(IBundleCache cache, string path)
    {
        var r = cache.Load(path, LoadFromFileExample.ContentVersion);
        while (!r.IsDone) r.Step();
        Assert.Null(r.Error);
        return r.Data;
    }

    public static TheoryData<string> Refused => ["dir", "fifo", "/dev/null", "linkToDir", "missing", "nul\0name", "danglingLink"];

    [Theory]
    [MemberData(nameof(Refused))]
    public void Only_regular_files_are_read_and_the_first_error_ends_the_loading(string kind)
    {
        var good = Put("good.bundle", Bytes(10, 5));
        // Kinds that need something on disk are created here; the others, such as /dev/null and
        // the name with a null character, are used as the path itself.
        var bad = kind switch
        {
            "dir" => Directory.CreateDirectory(Path.Combine(_dir, "d")).FullName,
            "fifo" => MakeFifo(Path.Combine(_dir, "pipe")),
            "linkToDir" => File.CreateSymbolicLink(Path.Combine(_dir, "ld"), Directory.CreateDirectory(Path.Combine(_dir, "d2")).FullName).FullName,
            "missing" => Path.Combine(_dir, "nothing-here"),
            "danglingLink" => File.CreateSymbolicLink(Path.Combine(_dir, "dl"), Path.Combine(_dir, "gone")).FullName,
            _ => kind,
        };
        var (w, loader, bar) = World();
        using var _ = w;
        // The good file in front shows that loading had begun, and the one behind must never be
        // reached: exactly one result remains and the scene does not change.
        w.Receiver.callAbPath([good, bad, good]);
        RunUntilIdle(w, loader, bar);

        Assert.Equal("Boot", w.Runtime.Scenes.Active!.Name);
        Assert.Single(loader.Loaded);
        Assert.False(w.Log.Contains("AB包加载完成"));
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("bundle", StringComparison.Ordinal));
        // A refused path has to end as a logged error, not as an exception that escapes into the
        // frame loop.
        Assert.Equal(0, w.Log.ExceptionCount);
    }

    /// <summary>
    /// Opening a FIFO for reading normally blocks until a writer appears, so a loader that simply
    /// opened it would hang. Making one needs the mkfifo command of a Unix system.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void An_answer_without_paths_is_ignored()
    {
        var (w, loader, _) = World();
        using var _w = w;
        w.Receiver.callAbPath([]);
        w.Frames(3);
        Assert.False(loader.IsLoading);
        Assert.Equal("Boot", w.Runtime.Scenes.Active!.Name);
    }

    [Fact]
    public void Waits_frame_by_frame_for_the_cache_logging_each_wait()
    {
        var path = Put("e.bundle", Bytes(10, 6));
        // The first three questions are answered with no and the fourth with yes, which gives the
        // three logged waits expected below.
        var cache = new LateCache(new FileBundleCache(Path.Combine(_dir, "cache")), readyAfter: 3);
        var (w, loader, bar) = World(cache);
        using var _ = w;
        w.Receiver.callAbPath([path]);
        RunUntilIdle(w, loader, bar);
        Assert.Equal(3, w.Log.Count("加载失败"));
        Assert.Equal("Next", w.Runtime.Scenes.Active!.Name);
    }

    private sealed class LateCache(IBundleCache inner, int readyAfter) : IBundleCache
    {
        private int _asked;
        /// <summary>
        /// Reading the property advances the counter, so the loader may ask only once per wait or
        /// the number of log lines would no longer match.
        /// </summary>
        public bool IsReady => ++_asked > readyAfter;
        public BundleRequest Load(string path, int version) => inner.Load(path, version);
    }
}
