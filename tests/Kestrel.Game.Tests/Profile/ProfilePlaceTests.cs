/*
 * Exercises opening and saving a profile where the place is full, read-only, linked elsewhere,
 * missing or badly named. The disk tests first play two clean sessions, then spoil the mounted
 * disk, open the store again and run frames, and at last repair the disk and reopen to see what
 * landed. The others work in a temporary folder or with no folder at all. Throughout, the store is
 * expected to keep playing from memory and to tell its condition through RecoveryMessage, State
 * and SaveNotice, not by failing to open.
 */
using Kestrel.Engine.Services;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Tests.Profile;

/// <summary>Where the profile may live, and what happens when that place cannot be written.</summary>
public sealed class ProfilePlaceTests : IDisposable
{
    private readonly ProfileFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A profile with two clean starts behind it (so a backup exists), last values CASH 900 and a weapon.</summary>
    private static void Played(string dir)
    {
        // Each using block is one whole session, and its Dispose writes what is pending, since
        // neither session calls CommitFrame. The second open therefore meets a file that was
        // closed cleanly.
        using (var p = ProfileStore.Open(dir))
        {
            p.WriteInt("CASH", 100);
            // Twenty values of 100 characters give the file about 2,000 characters of content; the
            // last key, LEVEL-19STAR, is looked for later to show that the early data survived.
            for (var i = 0; i < 20; i++) p.WriteString("LEVEL-" + i + "STAR", new string('s', 100));
        }
        using (var p = ProfileStore.Open(dir))
        {
            p.WriteInt("CASH", 900);
            p.WriteString("PRIMARYEQUIPPEDWEAPON", "MP5");
        }
    }

    /// <summary>Frames of commits; the store reports the first failure of a run (the game logs it) and retries.</summary>
    private static void Frames(ProfileStore p, int n)
    {
        for (var i = 0; i < n; i++)
        {
            // Only IOException is swallowed, so any other failure in a commit still breaks the
            // test.
            try { p.CommitFrame(); }
            catch (IOException) { }
        }
    }

    [SmallDiskFact]
    public void A_full_disk_at_start_keeps_the_file_plays_on_and_saves_once_there_is_room()
    {
        using var disk = new SmallDisk();
        var dir = Path.Combine(disk.Path, "kestrel-strike");
        var db = Path.Combine(dir, ProfileStore.FileName);
        Played(dir);
        // Taken after Played has closed its stores and before the disk fills, so a later
        // byte-for-byte match shows that the failed saves did not touch the file.
        var before = File.ReadAllBytes(db);
        disk.Fill();

        using (var p = ProfileStore.Open(dir))
        {
            Assert.Equal(ProfileStore.SaveFailedMessage, p.RecoveryMessage);
            Assert.Equal(900, p.ReadInt("CASH"));
            Assert.Equal("MP5", p.ReadString("PRIMARYEQUIPPEDWEAPON"));
            p.WriteInt("GOLD", 7);
            // The first failure throws and the rest are retries, so many frames are needed to show
            // that the failing state lasts and does no damage.
            Frames(p, 90);
            Assert.Equal(ProfileStore.SaveState.Failing, p.State);
            Assert.Equal(ProfileStore.SaveFailingNotice, p.SaveNotice);
            Assert.Equal(before, File.ReadAllBytes(db));
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));

            // Deleting the filler gives the blocks back while the store is still open. GOLD is not
            // written again, so it can reach the file only from the changes kept in memory.
            disk.Free();
            Frames(p, 90);
            Assert.Equal(ProfileStore.SaveState.Saving, p.State);
            Assert.Equal(0, p.UnsavedChanges);
            Assert.Null(p.SaveNotice);
        }
        using var next = ProfileStore.Open(dir);
        Assert.Null(next.RecoveryMessage);
        Assert.Equal(900, next.ReadInt("CASH"));
        Assert.Equal(7, next.ReadInt("GOLD"));
        Assert.True(next.Contains("LEVEL-19STAR"));
    }

    /// <summary>
    /// Picks what is made read-only: the whole mounted disk, or the database file alone in a folder
    /// that still accepts new files.
    /// </summary>
    public enum ReadOnlyPart { Folder, File }

    [SmallDiskTheory]
    [InlineData(ReadOnlyPart.Folder)]
    [InlineData(ReadOnlyPart.File)]
    public void A_readable_profile_in_a_read_only_place_is_played_read_only_and_the_player_told(ReadOnlyPart part)
    {
        using var disk = new SmallDisk();
        var dir = Path.Combine(disk.Path, "kestrel-strike");
        var db = Path.Combine(dir, ProfileStore.FileName);
        Played(dir);
        var before = File.ReadAllBytes(db);
        // Must come after Played, which needs to write. The Folder case remounts the disk
        // read-only; the File case lays a read-only bind mount over the database.
        if (part == ReadOnlyPart.Folder) disk.SetReadOnly(true); else disk.MakeFileReadOnly(db);

        using (var p = ProfileStore.Open(dir))
        {
            Assert.Equal(ProfileStore.ReadOnlyMessage, p.RecoveryMessage);
            Assert.Equal(ProfileStore.SaveState.ReadOnly, p.State);
            Assert.Equal(900, p.ReadInt("CASH"));
            Assert.Equal("MP5", p.ReadString("PRIMARYEQUIPPEDWEAPON"));
            p.WriteInt("GOLD", 5);
            Frames(p, 90);
            Assert.Equal(ProfileStore.ReadOnlyNotice, p.SaveNotice);
            // A write in read-only play is still readable at once, though the file stays
            // byte-identical.
            Assert.Equal(5, p.ReadInt("GOLD"));
            Assert.Equal(before, File.ReadAllBytes(db));

            // Made writable again while playing: what was kept in memory lands.
            if (part == ReadOnlyPart.Folder) disk.SetReadOnly(false); else disk.MakeFilesWritable();
            Frames(p, 90);
            Assert.Equal(ProfileStore.SaveState.Saving, p.State);
            Assert.Equal(0, p.UnsavedChanges);
        }
        using var next = ProfileStore.Open(dir);
        Assert.Null(next.RecoveryMessage);
        Assert.Equal(5, next.ReadInt("GOLD"));
        Assert.Equal(900, next.ReadInt("CASH"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("-wal")]
    [InlineData("-shm")]
    [InlineData("-journal")]
    public void A_profile_or_journal_that_is_a_symbolic_link_is_refused_and_its_target_left_alone(string suffix)
    {
        var elsewhere = Path.Combine(_folder.Path, "elsewhere");
        Played(elsewhere);
        var target = Path.Combine(elsewhere, ProfileStore.FileName + suffix);
        // The database itself exists after Played, but a side file may not. An empty one is made
        // then, so that the link has a real target whose bytes can be compared.
        if (!File.Exists(target)) File.WriteAllBytes(target, []);
        var before = File.ReadAllBytes(target);
        var dir = Path.Combine(_folder.Path, "linked");
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(Path.Combine(dir, ProfileStore.FileName + suffix), target);

        using (var p = ProfileStore.Open(dir))
        {
            Assert.Equal(ProfileStore.SymlinkMessage, p.RecoveryMessage);
            Assert.Equal(ProfileStore.SaveState.NotSaved, p.State);
            // Writing and committing must neither throw nor follow the link; without these two
            // calls the byte comparison below would prove little.
            p.WriteInt("CASH", 1);
            p.CommitFrame();
        }
        Assert.Equal(before, File.ReadAllBytes(target));
        // Sorted because directory listings have no promised order. An extra entry here would mean
        // that the store had put a file beside the two folders.
        Assert.Equal(new[] { "elsewhere", "linked" }, Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order());
        Assert.Single(Directory.GetFileSystemEntries(dir)); // no journal beside the link either
    }

    [Theory]
    [InlineData("/data", "/home/p", "/data/kestrel-strike")]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/kestrel-strike")]
    [InlineData(null, "/home/p", "/home/p/.local/share/kestrel-strike")]
    [InlineData(null, "/no/such/home", null)]
    [InlineData(null, "home/p", null)]
    [InlineData(null, null, null)]
    [InlineData("", "", null)]
    public void The_default_folder_ignores_a_relative_data_home_and_needs_a_real_home(string? xdg, string? home, string? expected)
    {
        // A rooted home is moved below the temporary folder and created there, so /home/p becomes
        // a real folder under _folder.Path. The missing home, the relative one, the empty one and
        // null are passed on unchanged, since being unusable is their point.
        var homeDir = home is ['/', ..] && home != "/no/such/home" ? Path.Combine(_folder.Path, home.TrimStart('/')) : home;
        if (homeDir is not null && homeDir != home) Directory.CreateDirectory(homeDir);
        // The lookup is handed in as a function, so the cases do not touch the process's own
        // environment variables.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => homeDir, _ => null };
        // Expected paths under /home/p are moved the same way: /home/p/.local/share/kestrel-strike
        // becomes homeDir plus /.local/share/kestrel-strike. The /data path does not depend on the
        // home and is compared as written.
        var want = expected is null ? null
            : expected.StartsWith("/home/p", StringComparison.Ordinal) ? homeDir + expected["/home/p".Length..]
            : expected;
        Assert.Equal(want, UserFolders.Data(Env));
    }

    [Fact]
    public void Without_a_place_nothing_is_written_anywhere_and_the_player_is_told()
    {
        var cwd = Environment.CurrentDirectory;
        // The working folder is watched because a missing place could otherwise turn into a
        // relative path that resolves there.
        var before = Directory.GetFileSystemEntries(cwd).Order().ToArray();
        using (var p = ProfileStore.OpenAt(null))
        {
            Assert.Equal(ProfileStore.NoHomeMessage, p.RecoveryMessage);
            Assert.False(p.IsPersistent);
            p.WriteInt("CASH", 3);
            p.CommitFrame();
            Assert.Equal(3, p.ReadInt("CASH"));
        }
        Assert.Equal(before, Directory.GetFileSystemEntries(cwd).Order().ToArray());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_folder_name_plays_unsaved_instead_of_failing(string name)
    {
        using var p = ProfileStore.Open(name);
        Assert.Equal(ProfileStore.UnsavedMessage, p.RecoveryMessage);
        Assert.False(p.IsPersistent);
    }

    [Fact]
    public void A_relative_folder_is_made_absolute()
    {
        // Names the same temporary folder by a path relative to the working folder, so the
        // absolute path must come back from Directory.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, _folder.Path);
        using var p = ProfileStore.Open(relative);
        Assert.Equal(_folder.Path, p.Directory);
        Assert.True(Path.IsPathFullyQualified(p.Directory!));
    }
}
