/*
 * Damages the files of a closed profile in several ways and checks what ProfileStore.Open makes of
 * them: the backup restored, an empty start, or a store held only in memory. TwoSessions builds a
 * live file and a backup with different contents, and Wreck then spoils one of them while no store
 * has it open. The outcome is read from the reopened store, where the recovery message and the
 * CASH figure tell which data was used.
 */
using Kestrel.Game.Profile;

namespace Kestrel.Game.Tests.Profile;

public sealed class ProfileRecoveryTests : IDisposable
{
    private readonly ProfileFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public enum Damage { GarbageOverHeader, GarbageOverBody, TruncatedToHalf, TruncatedToZero }

    private static void Wreck(string file, Damage damage)
    {
        // The two garbage cases need a file of at least 4096 bytes, as the span calls throw on
        // less. The fixed seed makes the garbage the same on each run.
        var bytes = File.ReadAllBytes(file);
        var rng = new Random(7);
        switch (damage)
        {
            case Damage.GarbageOverHeader:
                rng.NextBytes(bytes.AsSpan(0, 4096));
                File.WriteAllBytes(file, bytes);
                break;
            case Damage.GarbageOverBody:
                // Leaves the first 4096 bytes alone, so the SQLite header in the first 100 bytes
                // still looks valid and the damage has to be found further in.
                rng.NextBytes(bytes.AsSpan(4096));
                File.WriteAllBytes(file, bytes);
                break;
            case Damage.TruncatedToHalf:
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.TruncatedToZero:
                File.WriteAllBytes(file, []);
                break;
        }
    }

    /// <summary>First session writes the base; the second opens cleanly (backup of the base) and changes things.</summary>
    private void TwoSessions()
    {
        using (var p = ProfileStore.Open(_folder.Path))
        {
            for (var i = 0; i < 200; i++) p.WriteString("LEVEL-" + i + "STAR", new string('s', 100)); // several pages
            p.WriteInt("CASH", 100);
            p.WriteString("PRIMARYEQUIPPEDWEAPON", "MP5");
        }
        using (var p = ProfileStore.Open(_folder.Path))
        {
            Assert.Null(p.RecoveryMessage);
            // Only the live file gets these two writes: after a restore CASH must be 100 again and
            // AK47 absent.
            p.WriteInt("CASH", 900);
            p.WriteInt("AK47", 1);
        }
    }

    [Theory]
    [InlineData(Damage.GarbageOverHeader)]
    [InlineData(Damage.GarbageOverBody)]
    [InlineData(Damage.TruncatedToHalf)]
    [InlineData(Damage.TruncatedToZero)]
    public void A_damaged_file_is_kept_aside_and_the_last_clean_start_is_restored(Damage damage)
    {
        TwoSessions();
        Wreck(_folder.Db, damage);
        var wrecked = File.ReadAllBytes(_folder.Db);

        using (var p = ProfileStore.Open(_folder.Path))
        {
            Assert.Equal(ProfileStore.RestoredMessage, p.RecoveryMessage);
            Assert.True(p.IsPersistent);
            Assert.Equal(100, p.ReadInt("CASH"));
            Assert.Equal("MP5", p.ReadString("PRIMARYEQUIPPEDWEAPON"));
            Assert.False(p.Contains("AK47"));
            Assert.True(p.Contains("LEVEL-199STAR"));
            // CorruptFiles matches by prefix, so SQLite side files moved along with the database
            // would be counted without this filter.
            var aside = Assert.Single(_folder.CorruptFiles(), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
            Assert.Equal(aside, p.CorruptFilePath);
            Assert.Equal(wrecked, File.ReadAllBytes(aside));
            // Written without a commit, so it reaches the file when the using block disposes the
            // store.
            p.WriteInt("GOLD", 5);
        }

        // Told once: the next start is clean again and keeps playing on the restored profile.
        using var again = ProfileStore.Open(_folder.Path);
        Assert.Null(again.RecoveryMessage);
        Assert.Equal(100, again.ReadInt("CASH"));
        Assert.Equal(5, again.ReadInt("GOLD"));
    }

    [Fact]
    public void A_recovery_cut_short_after_moving_the_damaged_file_is_finished_at_the_next_start()
    {
        TwoSessions();
        // What a crash leaves between moving the damaged file aside and renaming the staged backup.
        File.Copy(_folder.Backup, _folder.Db + ".restore");
        // With no live file but a staged .restore, Open has to finish the recovery. A missing file
        // without one counts as a fresh start, as the deleted-profile test shows.
        File.Move(_folder.Db, _folder.Db + ".corrupt-20260101T000000Z");

        using var p = ProfileStore.Open(_folder.Path);
        Assert.Equal(ProfileStore.RestoredMessage, p.RecoveryMessage);
        Assert.Equal(100, p.ReadInt("CASH"));
        Assert.False(File.Exists(_folder.Db + ".restore"));
    }

    [Fact]
    public void Without_a_usable_backup_a_damaged_profile_starts_empty_and_says_so()
    {
        TwoSessions();
        Wreck(_folder.Db, Damage.GarbageOverHeader);
        // The same damage to the backup leaves Open nothing to restore from, which separates this
        // case from the theory above.
        Wreck(_folder.Backup, Damage.GarbageOverHeader);

        using (var p = ProfileStore.Open(_folder.Path))
        {
            Assert.Equal(ProfileStore.ResetMessage, p.RecoveryMessage);
            Assert.False(p.Contains("CASH"));
            Assert.NotEmpty(_folder.CorruptFiles());
            p.WriteInt("CASH", 1);
        }
        using var again = ProfileStore.Open(_folder.Path);
        Assert.Null(again.RecoveryMessage);
        Assert.Equal(1, again.ReadInt("CASH"));
    }

    [Fact]
    public void A_deleted_profile_is_a_fresh_start_and_the_message_is_taken_once()
    {
        TwoSessions();
        File.Delete(_folder.Db);
        // The backup from TwoSessions still lies beside the missing file, yet it is not restored:
        // absence alone is not treated as damage.
        using (var fresh = ProfileStore.Open(_folder.Path))
        {
            Assert.Null(fresh.RecoveryMessage);
            Assert.False(fresh.Contains("CASH"));
        }

        Wreck(_folder.Db, Damage.GarbageOverHeader);
        using var p = ProfileStore.Open(_folder.Path);
        Assert.Equal(ProfileStore.RestoredMessage, p.TakeRecoveryMessage());
        Assert.Null(p.TakeRecoveryMessage());
    }

    [Fact]
    public void A_folder_that_cannot_hold_files_plays_on_in_memory()
    {
        // A plain file stands at the path given as the folder, so no database can be created under
        // it.
        var blocker = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var p = ProfileStore.Open(blocker);
        Assert.False(p.IsPersistent);
        Assert.Equal(ProfileStore.UnsavedMessage, p.RecoveryMessage);
        p.WriteInt("CASH", 3);
        p.CommitFrame();
        Assert.Equal(3, p.ReadInt("CASH"));
    }
}
