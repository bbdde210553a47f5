/*
 * Tests the profile store as a key and value memory that is saved to an SQLite file one frame at a
 * time. Writes change memory at once, CommitFrame moves them to the file as a whole, and Dispose
 * commits what is left. Most tests compare the two sides: the store's own reads against a separate
 * connection or a reopened store. Failures are forced by capping the page count or by removing the
 * folder, and must leave the changes pending until a later commit succeeds. The last class runs
 * the same cycle inside the game runtime.
 */
using Kestrel.Game.Profile;

namespace Kestrel.Game.Tests.Profile;

public sealed class ProfileStoreTests : IDisposable
{
    private readonly ProfileFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Runs on the live store and again on the reopened one, so it must only read. Its expected
    /// values come from the writes in the one test that calls it.
    /// </summary>
    private static void AssertSemantics(ProfileStore p)
    {
        Assert.Equal(0, p.ReadInt("CASH"));
        Assert.Equal("", p.ReadString("PRIMARYEQUIPPEDWEAPON"));
        Assert.False(p.Contains("PLAYDATE"));

        // Keys that differ only in case are separate entries: two hold 5 and 2, and the
        // all-lowercase form was never written.
        Assert.Equal(5, p.ReadInt("DragonOvRANGELEVEL"));
        Assert.Equal(2, p.ReadInt("DRAGONOVRANGELEVEL"));
        Assert.False(p.Contains("dragonovrangelevel"));

        // Each key holds one kind: the other reader sees nothing.
        Assert.Equal("", p.ReadString("GOLD"));
        Assert.Equal(0, p.ReadInt("SPINTIME"));
        Assert.Equal("12/23/2026 19:00:00", p.ReadString("SPINTIME"));
        // SWAPPED was an int of 9 before it became a string. The later write replaces both value
        // and kind, so the int reader falls back to 0.
        Assert.Equal("MK16", p.ReadString("SWAPPED"));
        Assert.Equal(0, p.ReadInt("SWAPPED"));

        Assert.Equal(int.MinValue, p.ReadInt("LOW"));
        Assert.Equal(int.MaxValue, p.ReadInt("HIGH"));
        Assert.Equal("存档 {\"day\":1}", p.ReadString("SignInArr"));
        // An empty string is a stored value. ReadString gives the same result for a missing key,
        // so only Contains tells them apart.
        Assert.True(p.Contains("Agree to the privacy policy"));
        Assert.Equal("", p.ReadString("Agree to the privacy policy"));

        Assert.False(p.Contains("PREVIOUSPRIMARYWEAPON"));
        Assert.Equal(0, p.ReadInt("PREVIOUSPRIMARYWEAPON"));
    }

    [Fact]
    public void Values_kinds_and_case_sensitive_keys_hold_in_memory_and_after_reopen()
    {
        using (var p = ProfileStore.Open(_folder.Path))
        {
            Assert.Null(p.RecoveryMessage);
            p.WriteInt("DragonOvRANGELEVEL", 5);
            p.WriteInt("DRAGONOVRANGELEVEL", 2);
            p.WriteInt("GOLD", 20);
            p.WriteString("SPINTIME", "12/23/2026 19:00:00");
            p.WriteInt("SWAPPED", 9);
            p.WriteString("SWAPPED", "MK16");
            p.WriteInt("LOW", int.MinValue);
            p.WriteInt("HIGH", int.MaxValue);
            p.WriteString("SignInArr", "存档 {\"day\":1}");
            p.WriteString("Agree to the privacy policy", "");
            p.WriteInt("PREVIOUSPRIMARYWEAPON", 1);
            p.CommitFrame();
            // The commit just before has put this key in the file, so the removal has to delete a
            // saved row and not merely drop a pending write.
            p.Remove("PREVIOUSPRIMARYWEAPON");
            // Removing an unknown key must do nothing and leave no change waiting.
            p.Remove("NEVERWRITTEN");
            AssertSemantics(p);
            p.CommitFrame();
            Assert.Equal(0, p.UnsavedChanges);
        }
        using var reopened = ProfileStore.Open(_folder.Path);
        Assert.Null(reopened.RecoveryMessage);
        AssertSemantics(reopened);
    }

    [Fact]
    public void Commit_writes_the_frame_and_dispose_writes_what_is_pending()
    {
        using (var p = ProfileStore.Open(_folder.Path))
        {
            p.WriteInt("CASH", 200);
            // Opening has already created the table, or this query would throw; it is empty
            // because the write is still only in memory.
            Assert.Empty(_folder.OnDisk());
            p.CommitFrame();
            Assert.Equal(200, _folder.OnDisk()["CASH"]);
            p.WriteInt("GOLD", 20); // no commit: Dispose must not drop it
        }
        using var reopened = ProfileStore.Open(_folder.Path);
        Assert.Equal(200, reopened.ReadInt("CASH"));
        Assert.Equal(20, reopened.ReadInt("GOLD"));
    }

    [Fact]
    public void A_frame_that_cannot_be_written_lands_whole_on_a_later_frame()
    {
        using var p = ProfileStore.Open(_folder.Path);
        p.WriteInt("GOLD", 100);
        p.CommitFrame();

        // A purchase: both halves in one frame; the disk is full (the file may not grow).
        p.ExecuteForTest("PRAGMA max_page_count = " + PageCount(p));
        p.WriteInt("GOLD", 70);
        p.WriteInt("AK47", 1);
        // The cap equals the present page count, and 20,000 characters need pages the file may not
        // gain. This value makes the commit fail, and the two small writes must fail with it.
        p.WriteString("NOTE", new string('z', 20_000));
        var e = Assert.Throws<IOException>(p.CommitFrame);
        Assert.Contains("will retry", e.Message);

        Assert.Equal(70, p.ReadInt("GOLD")); // memory keeps the truth
        Assert.Equal(1, p.ReadInt("AK47"));
        // The file still shows the frame before the purchase: GOLD is 100 and not 70, and AK47 is
        // absent, so no half of it was saved.
        var disk = _folder.OnDisk();
        Assert.Equal(100, disk["GOLD"]);
        Assert.False(disk.ContainsKey("AK47"));

        p.CommitFrame(); // still full: retried quietly, nothing half-written
        Assert.False(_folder.OnDisk().ContainsKey("AK47"));

        // With the cap lifted, the next commit must save the purchase from the pending changes, as
        // nothing is written again.
        p.ExecuteForTest("PRAGMA max_page_count = 1000000");
        p.CommitFrame();
        Assert.Equal(0, p.UnsavedChanges);
        disk = _folder.OnDisk();
        Assert.Equal(70, disk["GOLD"]);
        Assert.Equal(1, disk["AK47"]);
    }

    /// <summary>
    /// Asks through its own read-only connection, so the store's state is not disturbed. Pooling is
    /// off so that disposing really closes the connection.
    /// </summary>
    private int PageCount(ProfileStore p)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_folder.Db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    [Fact]
    public void A_profile_file_removed_while_playing_is_written_again_in_full()
    {
        using (var p = ProfileStore.Open(_folder.Path))
        {
            p.WriteInt("CASH", 500);
            p.WriteString("PRIMARYEQUIPPEDWEAPON", "MP5");
            p.CommitFrame();
            Directory.Delete(_folder.Path, recursive: true);
            File.WriteAllText(_folder.Path, "in the way"); // the folder cannot even be made again yet
            p.WriteInt("GOLD", 3);
            // Throws because a plain file now holds the folder's name, so neither folder nor
            // database can be made.
            Assert.Throws<IOException>(p.CommitFrame);
            Assert.Equal(3, p.ReadInt("GOLD"));

            File.Delete(_folder.Path);
            // Without a file to write, getting one back is tried within a second of frames.
            for (var frame = 0; frame < 60 && p.UnsavedChanges > 0; frame++) p.CommitFrame();
            Assert.True(File.Exists(_folder.Db));
            Assert.Equal(0, p.UnsavedChanges);
        }
        using var reopened = ProfileStore.Open(_folder.Path);
        // CASH and the weapon were committed before the folder was deleted and not written since.
        // Finding them shows that the new file is filled from all of memory, not just from the
        // pending GOLD.
        Assert.Equal(500, reopened.ReadInt("CASH"));
        Assert.Equal("MP5", reopened.ReadString("PRIMARYEQUIPPEDWEAPON"));
        Assert.Equal(3, reopened.ReadInt("GOLD"));
    }

    [Fact]
    public void Frames_without_changes_commit_nothing_and_allocate_nothing()
    {
        using var p = ProfileStore.Open(_folder.Path);
        p.WriteInt("CASH", 7);
        p.WriteString("SPINTIME", "t");
        p.CommitFrame();
        p.CommitFrame(); // warm

        // The counter covers this thread only. It is read after the first commits, so one-time
        // allocations stay out of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            p.WriteInt("CASH", 7); // the same values again: nothing to save
            p.WriteString("SPINTIME", "t");
            _ = p.ReadInt("CASH");
            p.CommitFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, p.UnsavedChanges);
    }

    [Fact]
    public void Frames_that_change_values_or_remove_keys_allocate_nothing_once_warm()
    {
        // The strings are made before measuring, so the loop itself adds no allocations of its
        // own.
        var counts = Enumerable.Range(0, 64).ToArray();
        string[] texts = ["MP5", "AK47", "存档 {\"day\":1}"];
        using (var p = ProfileStore.Open(_folder.Path))
        {
            // Warms up every path measured below: a changed int, each of the three texts, and a
            // key that is added, committed, removed and committed again.
            for (var i = 0; i < 3; i++)
            {
                p.WriteInt("GRENADE", counts[i]);
                p.WriteString("PRIMARYEQUIPPEDWEAPON", texts[i]);
                p.WriteInt("SPARE", i);
                p.CommitFrame();
                p.Remove("SPARE");
                p.CommitFrame();
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
            {
                p.WriteInt("GRENADE", counts[i]); // a throw: one count changes
                p.WriteString("PRIMARYEQUIPPEDWEAPON", texts[i % texts.Length]);
                // Even frames write the key and odd frames remove it. The last frame is 59, which
                // is odd, so the key must be gone after reopening.
                if (i % 2 == 0) p.WriteInt("SPARE", i); else p.Remove("SPARE");
                p.CommitFrame();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(0, p.UnsavedChanges);
        }
        using var reopened = ProfileStore.Open(_folder.Path);
        Assert.Equal(59, reopened.ReadInt("GRENADE"));
        // 59 % 3 is 2, so the last text written is the third one, with non-ASCII characters.
        Assert.Equal(texts[59 % texts.Length], reopened.ReadString("PRIMARYEQUIPPEDWEAPON"));
        Assert.False(reopened.Contains("SPARE"));
    }
}

/// <summary>
/// Runs the store under a real GameRuntime, where the frame loop commits, logs a failure and drives
/// the on-screen save notice.
/// </summary>
public sealed class ProfileInRuntimeTests : IDisposable
{
    private readonly ProfileFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Makes one purchase in the first Update after Buy is set, then clears the flag so that later
    /// frames do not buy again. The long note forces the file to grow, which the page cap then
    /// refuses.
    /// </summary>
    private sealed class Buyer : Kestrel.Engine.Component
    {
        public bool Buy;
        protected override void Update()
        {
            if (!Buy) return;
            Buy = false;
            Profile.WriteInt("GOLD", Profile.ReadInt("GOLD") - 30);
            Profile.WriteInt("HEALTHKIT", Profile.ReadInt("HEALTHKIT") + 1);
            Profile.WriteString("NOTE", new string('n', 20_000));
        }
    }

    [Fact]
    public void Each_frame_ends_with_its_writes_on_disk_and_a_failed_commit_is_logged_shown_and_retried()
    {
        using var store = ProfileStore.Open(_folder.Path);
        store.WriteInt("GOLD", 100);
        var services = new Kestrel.Engine.Services.RuntimeServices { Profile = store };
        // Assigned by the scene's builder, so it can be used only once the scene has been built.
        SaveStatusView? view = null;
        using var rt = new Kestrel.Engine.GameRuntime(new Kestrel.Engine.SceneCatalog()
            .Add("S", (r, _) => view = SaveStatusView.Create(new Kestrel.Game.Ui.UiBuilder(r))), services);
        rt.Scenes.Load("S");
        rt.RunFrame(1 / 60f);
        Assert.Equal(100, _folder.OnDisk()["GOLD"]);
        Assert.False(view!.Strip!.ActiveSelf);

        var buyer = rt.CreateObject("buyer").AddComponent<Buyer>();
        // SQLite does not set this limit below the file's present size, so a value of 2 means that
        // the file may not grow.
        store.ExecuteForTest("PRAGMA max_page_count = 2");
        buyer.Buy = true;
        rt.RunFrame(1 / 60f);
        rt.RunFrame(1 / 60f);
        // Two frames failed but only the first is logged, since the retry in the second stays
        // quiet.
        Assert.Equal(1, services.Log.Count("profile commit"));
        Assert.Equal(100, _folder.OnDisk()["GOLD"]);
        Assert.Equal(70, store.ReadInt("GOLD"));
        // On screen while it lasts, whatever scene is open.
        Assert.True(view.Strip.ActiveInHierarchy);
        Assert.Equal(ProfileStore.SaveFailingNotice, view.Message!.Value);

        store.ExecuteForTest("PRAGMA max_page_count = 1000000");
        rt.RunFrame(1 / 60f);
        var disk = _folder.OnDisk();
        Assert.Equal(70, disk["GOLD"]);
        Assert.Equal(1, disk["HEALTHKIT"]);
        // The commit that succeeds comes at a frame's end, so the strip gets one more frame to
        // notice and hide.
        rt.RunFrame(1 / 60f);
        Assert.False(view.Strip.ActiveSelf);
    }
}
