using Kestrel.Engine.Services;
using Microsoft.Data.Sqlite;

namespace Kestrel.Game.Profile;

/// <summary>
/// The persistent profile: 32-bit integers and texts under case-sensitive keys, kept in an SQLite file.
/// Reads and writes hit an in-memory table at once; <see cref="CommitFrame"/> (end of every frame) writes
/// that frame's changes in one transaction, so a crash loses at most the last frame and never half of it.
/// A damaged file is moved aside on open and the backup taken at the last clean start is restored.
/// </summary>
public sealed class ProfileStore : IProfile, IClearableProfile, IDisposable
{
    public const string FileName = "profile.db";
    public const string BackupFileName = "profile.db.bak";

    /// <summary>Shown once when a damaged profile was replaced by its backup.</summary>
    public const string RestoredMessage = "存档已损坏，已从备份恢复。";
    /// <summary>Shown once when a damaged profile had no usable backup.</summary>
    public const string ResetMessage = "存档已损坏，且没有可用的备份，已重新开始。";
    /// <summary>Shown when no profile file can be used at all: play goes on, nothing is kept.</summary>
    public const string UnsavedMessage = "无法打开存档，本次进度将不会保存。";

    // While commits keep failing, only every this-many failures is reported, so a full disk does not
    // flood the log at 60 lines a second; every frame still retries.
    private const int FailureReportInterval = 600;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly string _path;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteParameter _pKey = null!, _pKind = null!, _pInt = null!, _pText = null!, _pDeleteKey = null!;
    private int _failures;
    private bool _memoryOnly;
    private bool _disposed;

    private readonly record struct Entry(bool IsText, int Int, string? Text);

    private ProfileStore(string directory)
    {
        Directory = directory;
        _path = Path.Combine(directory, FileName);
    }

    /// <summary>The folder holding profile.db.</summary>
    public string Directory { get; }

    /// <summary>Set when the stored profile could not be opened and was replaced; the game tells the player once.</summary>
    public string? RecoveryMessage { get; private set; }

    /// <summary>Where the damaged file was moved when the profile was recovered on open.</summary>
    public string? CorruptFilePath { get; private set; }

    /// <summary>False when no file could be used and values live only in memory for this run.</summary>
    public bool IsPersistent => !_memoryOnly;

    /// <summary>Changes not yet on disk (normally 0 after a frame ends).</summary>
    public int UnsavedChanges => _dirty.Count;

    /// <summary>Returns <see cref="RecoveryMessage"/> and clears it, so the player hears about it once.</summary>
    public string? TakeRecoveryMessage()
    {
        var m = RecoveryMessage;
        RecoveryMessage = null;
        return m;
    }

    /// <summary>Default folder: $XDG_DATA_HOME/kestrel-strike (~/.local/share/kestrel-strike).</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
        return Path.Combine(root, "kestrel-strike");
    }

    /// <summary>Opens (or creates) the profile in <paramref name="directory"/> (default folder when null).</summary>
    public static ProfileStore Open(string? directory = null)
    {
        var store = new ProfileStore(directory ?? DefaultDirectory());
        store.OpenFile();
        return store;
    }

    public int ReadInt(string key) => _values.TryGetValue(key, out var e) && !e.IsText ? e.Int : 0;

    public string ReadString(string key) => _values.TryGetValue(key, out var e) && e.IsText ? e.Text! : "";

    public bool Contains(string key) => _values.ContainsKey(key);

    public void WriteInt(string key, int value) => Set(key, new Entry(false, value, null));

    public void WriteString(string key, string value) => Set(key, new Entry(true, 0, value ?? ""));

    public void Remove(string key)
    {
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void RemoveAll()
    {
        foreach (var key in _values.Keys) _dirty.Add(key);
        _values.Clear();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Rewriting the same value is common (labels refreshed from the profile); it need not cost a transaction.
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        _dirty.Add(key);
    }

    /// <summary>
    /// Writes every change since the last successful commit in one transaction. A failure leaves the
    /// changes pending (the in-memory values stay as written) and the next frame tries again.
    /// </summary>
    public void CommitFrame()
    {
        if (_dirty.Count == 0) return;
        if (_memoryOnly) { _dirty.Clear(); return; } // nothing to write to this run
        try
        {
            // A file that vanished (or a reconnect that failed last frame) is made again from memory.
            if (_connection is null || !File.Exists(_path)) Reattach();
            WritePending();
            _dirty.Clear();
            _failures = 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (_failures++ % FailureReportInterval == 0)
                throw new IOException($"profile not saved ({_dirty.Count} changes pending, will retry): {e.Message}", e);
        }
    }

    private void WritePending()
    {
        using var tx = _connection!.BeginTransaction();
        _upsert!.Transaction = tx;
        _delete!.Transaction = tx;
        foreach (var key in _dirty)
        {
            if (_values.TryGetValue(key, out var e))
            {
                _pKey.Value = key;
                _pKind.Value = e.IsText ? 1 : 0;
                _pInt.Value = e.IsText ? DBNull.Value : e.Int;
                _pText.Value = e.IsText ? e.Text : DBNull.Value;
                _upsert.ExecuteNonQuery();
            }
            else
            {
                _pDeleteKey.Value = key;
                _delete.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// <summary>The file vanished under the open connection (deleted folder, cleaner): write everything to a new one.</summary>
    private void Reattach()
    {
        CloseConnection();
        System.IO.Directory.CreateDirectory(Directory);
        // A left-over journal must not be replayed into the new file.
        DeleteIfExists(_path + "-wal");
        DeleteIfExists(_path + "-shm");
        var c = Connect(_path);
        Prepare(c);
        AttachConnection(c);
        foreach (var key in _values.Keys) _dirty.Add(key);
    }

    private void OpenFile()
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var backupExists = File.Exists(Path.Combine(Directory, BackupFileName));
            var staged = _path + ".restore";
            // A recovery cut short after the damaged file was moved aside: finish it rather than start empty.
            var resumed = !File.Exists(_path) && File.Exists(staged);
            if (resumed) File.Move(staged, _path);
            // A missing file is a fresh start (the player may have deleted it on purpose); an existing file
            // that lost its table while a backup exists was truncated.
            var existed = File.Exists(_path);
            if (TryLoad(_path, treatEmptyAsDamaged: backupExists && existed) is { } clean)
            {
                AttachConnection(clean);
                if (resumed) RecoveryMessage = RestoredMessage;
                TakeBackup();
                return;
            }
            // Copy the backup into place first, so a crash at any point below leaves either the damaged file
            // (recovered again next time) or the staged copy (finished next time).
            var haveCopy = backupExists && StageBackup(staged);
            CorruptFilePath = MoveAside();
            if (haveCopy && FinishRestore(staged) is { } restored)
            {
                AttachConnection(restored);
                RecoveryMessage = RestoredMessage;
                return;
            }
            _values.Clear();
            DeleteIfExists(_path);
            AttachConnection(TryLoad(_path, treatEmptyAsDamaged: false)
                             ?? throw new IOException("a new profile file could not be created"));
            RecoveryMessage = ResetMessage;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Nowhere to keep the profile (read-only or missing disk): play on in memory and say so.
            CloseConnection();
            _memoryOnly = true;
            RecoveryMessage = UnsavedMessage;
        }
    }

    /// <summary>
    /// Opens the file, checks it and loads every value; null when the file is damaged. A file without the
    /// profile table counts as damaged when a backup exists: the first clean start always writes both.
    /// </summary>
    private SqliteConnection? TryLoad(string path, bool treatEmptyAsDamaged)
    {
        SqliteConnection? c = null;
        try
        {
            c = Connect(path);
            // Check before anything writes to the file, so a damaged one is kept aside exactly as found.
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                if (check.ExecuteScalar() as string != "ok") { c.Dispose(); return null; }
                check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'profile'";
                var hasTable = Convert.ToInt64(check.ExecuteScalar()) > 0;
                if (!hasTable && treatEmptyAsDamaged) { c.Dispose(); return null; }
            }
            Prepare(c);
            _values.Clear();
            using var read = c.CreateCommand();
            read.CommandText = "SELECT key, kind, ivalue, tvalue FROM profile";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0)) continue;
                var key = r.GetString(0);
                var kind = r.GetInt64(1);
                if (kind == 1 && !r.IsDBNull(3)) _values[key] = new Entry(true, 0, r.GetString(3));
                else if (kind == 0 && !r.IsDBNull(2) && r.GetInt64(2) is var v && v >= int.MinValue && v <= int.MaxValue)
                    _values[key] = new Entry(false, (int)v, null);
                // Anything else was not written by us: drop the row rather than guess.
            }
            return c;
        }
        catch (SqliteException)
        {
            c?.Dispose();
            _values.Clear();
            return null;
        }
    }

    private static SqliteConnection Connect(string path)
    {
        // No pooling: Dispose really closes the file, so a test or a restart can move or reopen it at once.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try { c.Open(); }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    private static void Prepare(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        // WAL with a full sync at each commit: a committed frame survives the process being killed.
        cmd.CommandText =
            "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
            "CREATE TABLE IF NOT EXISTS profile (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, tvalue TEXT) WITHOUT ROWID;";
        cmd.ExecuteNonQuery();
    }

    private void AttachConnection(SqliteConnection c)
    {
        _connection = c;
        _upsert = c.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO profile (key, kind, ivalue, tvalue) VALUES ($k, $kind, $i, $t) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, tvalue = excluded.tvalue";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$i", SqliteType.Integer);
        _pText = _upsert.Parameters.Add("$t", SqliteType.Text);
        _delete = c.CreateCommand();
        _delete.CommandText = "DELETE FROM profile WHERE key = $k";
        _pDeleteKey = _delete.Parameters.Add("$k", SqliteType.Text);
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = _delete = null;
        if (_connection is { } c)
        {
            c.Dispose();
            SqliteConnection.ClearPool(c);
        }
        _connection = null;
    }

    /// <summary>Copies the freshly checked profile to profile.db.bak: a temp file first, then an atomic rename.</summary>
    private void TakeBackup()
    {
        var backup = Path.Combine(Directory, BackupFileName);
        var temp = backup + ".tmp";
        try
        {
            DeleteIfExists(temp);
            using (var cmd = _connection!.CreateCommand())
            {
                cmd.CommandText = "VACUUM INTO $path";
                cmd.Parameters.AddWithValue("$path", temp);
                cmd.ExecuteNonQuery();
            }
            using (var f = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite)) f.Flush(flushToDisk: true);
            File.Move(temp, backup, overwrite: true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // No new backup this time; the previous one (if any) stays in place.
            DeleteIfExists(temp);
        }
    }

    /// <summary>Moves the damaged file (and its journal) aside under a timestamped name; returns the new path.</summary>
    private string? MoveAside()
    {
        if (!File.Exists(_path)) return null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = _path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(target); n++) target = _path + ".corrupt-" + stamp + "-" + n;
        File.Move(_path, target);
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
            if (File.Exists(_path + suffix)) File.Move(_path + suffix, target + suffix, overwrite: true);
        return target;
    }

    private bool StageBackup(string staged)
    {
        try
        {
            File.Copy(Path.Combine(Directory, BackupFileName), staged, overwrite: true);
            return true;
        }
        catch (IOException)
        {
            DeleteIfExists(staged);
            return false;
        }
    }

    private SqliteConnection? FinishRestore(string staged)
    {
        try { File.Move(staged, _path, overwrite: true); }
        catch (IOException) { return null; }
        var c = TryLoad(_path, treatEmptyAsDamaged: true);
        if (c is null) DeleteIfExists(_path); // the backup is damaged too; the original .bak stays for inspection
        return c;
    }

    private static void DeleteIfExists(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Commits what is pending and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _failures = 0;
            CommitFrame();
        }
        catch (IOException)
        {
            // Closing must always release the file; these changes already failed every frame before.
        }
        finally
        {
            CloseConnection();
            _memoryOnly = true; // a stray write after closing must not reopen the file
        }
    }

    /// <summary>Runs a statement on the open file (tests simulate a full disk with max_page_count).</summary>
    internal void ExecuteForTest(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
