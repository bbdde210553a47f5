using Kestrel.Engine.Services;
using Microsoft.Data.Sqlite;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Profile;

/// <summary>
/// The persistent profile: 32-bit integers and texts under case-sensitive keys, kept in an SQLite file.
/// Reads and writes hit an in-memory table at once; <see cref="CommitFrame"/> (end of every frame) writes
/// that frame's changes in one transaction, so a crash loses at most the last frame and never half of it.
/// Only a damaged file (SQLite calls it corrupt or not a database, the header is wrong, the integrity check
/// fails) is moved aside and replaced by the backup taken at the last clean start. A place that cannot be
/// written (full disk, I/O error, read-only folder or file) leaves the file exactly as it is: the game plays
/// on with what was read, keeps the changes in memory, says so once and keeps trying to write them.
/// </summary>
public sealed class ProfileStore : IProfile, IClearableProfile, IDisposable
{
    public const string FileName = "profile.db";
    public const string BackupFileName = "profile.db.bak";

    /// <summary>The files SQLite keeps beside the profile; none of them may be a link.</summary>
    private static readonly string[] CompanionSuffixes = ["", "-wal", "-shm", "-journal"];

    /// <summary>Shown once when a damaged profile was replaced by its backup.</summary>
    public static string RestoredMessage => GameTexts.ForHost("profile.restored");
    /// <summary>Shown once when a damaged profile had no usable backup.</summary>
    public static string ResetMessage => GameTexts.ForHost("profile.reset");
    /// <summary>Shown when no profile file can be used at all: play goes on, nothing is kept.</summary>
    public static string UnsavedMessage => GameTexts.ForHost("profile.unsaved");
    /// <summary>Shown once when the profile was read but cannot be written now (full disk, disk error).</summary>
    public static string SaveFailedMessage => GameTexts.ForHost("profile.saveFailed");
    /// <summary>Shown once when the profile lies in a place that cannot be written.</summary>
    public static string ReadOnlyMessage => GameTexts.ForHost("profile.readOnly");
    /// <summary>Shown once when profile.db or one of its journals is a symbolic link.</summary>
    public static string SymlinkMessage => GameTexts.ForHost("profile.symlink");
    /// <summary>Shown once when there is no home folder to keep the profile in.</summary>
    public static string NoHomeMessage => GameTexts.ForHost("profile.noHome");

    /// <summary>On screen while changes keep failing to land.</summary>
    public static string SaveFailingNotice => GameTexts.ForHost("profile.saveFailingNotice");
    /// <summary>On screen while changes cannot land because the profile is read-only.</summary>
    public static string ReadOnlyNotice => GameTexts.ForHost("profile.readOnlyNotice");

    // While commits keep failing, only every this-many failures is reported, so a full disk does not
    // flood the log at 60 lines a second; every frame still retries.
    private const int FailureReportInterval = 600;

    // Without a writable file, opening one again is tried this often (frames), not at every commit.
    private const int ReconnectInterval = 60;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly string _path;
    private SqliteConnection? _connection;
    // The commit's statements, prepared once on the open file and reset after each use: a frame's changes
    // then land without a command, reader, parameter or text of their own (a thrown grenade costs no garbage).
    private SQLitePCL.sqlite3_stmt? _begin, _upsert, _delete, _commit, _rollback;
    private byte[] _utf8 = new byte[256];
    private int _failures;
    private int _reconnectIn;
    private bool _disposed;

    private readonly record struct Entry(bool IsText, int Int, string? Text);

    /// <summary>How the profile's changes are getting on.</summary>
    public enum SaveState
    {
        /// <summary>Every frame's changes land in the file.</summary>
        Saving,
        /// <summary>The file was read, writing it fails for now (full disk, I/O error); retried.</summary>
        Failing,
        /// <summary>The file was read (or is missing) in a place that cannot be written; retried now and then.</summary>
        ReadOnly,
        /// <summary>No file can be used at all this run: values live in memory only.</summary>
        NotSaved,
    }

    private ProfileStore(string? directory)
    {
        try { Directory = string.IsNullOrWhiteSpace(directory) ? null : Path.GetFullPath(directory); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { Directory = null; }
        _unusableName = directory is not null && Directory is null;
        _path = Directory is null ? "" : Path.Combine(Directory, FileName);
    }

    private readonly bool _unusableName;

    /// <summary>The folder holding profile.db, as an absolute path; null when there is no place for it.</summary>
    public string? Directory { get; }

    /// <summary>Set when the stored profile could not be opened and was replaced; the game tells the player once.</summary>
    public string? RecoveryMessage { get; private set; }

    /// <summary>Where the damaged file was moved when the profile was recovered on open.</summary>
    public string? CorruptFilePath { get; private set; }

    public SaveState State { get; private set; } = SaveState.Saving;

    /// <summary>False when no file could be used and values live only in memory for this run.</summary>
    public bool IsPersistent => State is SaveState.Saving or SaveState.Failing;

    /// <summary>Changes not yet on disk (normally 0 after a frame ends).</summary>
    public int UnsavedChanges => _dirty.Count;

    /// <summary>What the screen shows while changes are waiting for a file that refuses them; else null.</summary>
    public string? SaveNotice => _dirty.Count == 0 ? null : State switch
    {
        SaveState.Failing => SaveFailingNotice,
        SaveState.ReadOnly => ReadOnlyNotice,
        _ => null,
    };

    /// <summary>Returns <see cref="RecoveryMessage"/> and clears it, so the player hears about it once.</summary>
    public string? TakeRecoveryMessage()
    {
        var m = RecoveryMessage;
        RecoveryMessage = null;
        return m;
    }

    /// <summary>Default folder: $XDG_DATA_HOME/kestrel-strike (~/.local/share/kestrel-strike); null without a usable home.</summary>
    public static string? DefaultDirectory() => UserFolders.Data();

    /// <summary>Opens (or creates) the profile in <paramref name="directory"/> (default folder when null).</summary>
    public static ProfileStore Open(string? directory = null) => OpenAt(directory ?? DefaultDirectory());

    /// <summary>Opens the profile in <paramref name="directory"/>; null means there is no place for it.</summary>
    internal static ProfileStore OpenAt(string? directory)
    {
        var store = new ProfileStore(directory);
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
    /// changes pending (the in-memory values stay as written) and a later frame tries again.
    /// </summary>
    public void CommitFrame()
    {
        if (_dirty.Count == 0) return;
        if (State == SaveState.NotSaved) { _dirty.Clear(); return; } // nothing to write to this run
        // Without a writable file, getting one back is tried now and then rather than at every frame.
        if (_connection is null && State != SaveState.Saving && --_reconnectIn > 0) return;
        try
        {
            if (!File.Exists(_path)) Reattach(fileVanished: true);
            else if (_connection is null) Reattach(fileVanished: false);
            WritePending();
            _dirty.Clear();
            _failures = 0;
            State = SaveState.Saving;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            _reconnectIn = ReconnectInterval;
            State = IsDenied(e) ? SaveState.ReadOnly : SaveState.Failing;
            if (State == SaveState.ReadOnly) CloseConnection();
            if (_failures++ % FailureReportInterval == 0)
                throw new IOException($"profile not saved ({_dirty.Count} changes pending, will retry): {e.Message}", e);
        }
    }

    private void WritePending()
    {
        var db = _connection!.Handle!;
        Run(db, _begin!);
        try
        {
            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var e))
                {
                    // The key's bytes go in first: the text's are written into the same buffer after them.
                    var keyLength = Utf8(key, 0);
                    BindText(db, _upsert!, 1, 0, keyLength);
                    Check(db, SQLitePCL.raw.sqlite3_bind_int(_upsert!, 2, e.IsText ? 1 : 0));
                    if (e.IsText)
                    {
                        Check(db, SQLitePCL.raw.sqlite3_bind_null(_upsert!, 3));
                        BindText(db, _upsert!, 4, keyLength, Utf8(e.Text!, keyLength));
                    }
                    else
                    {
                        Check(db, SQLitePCL.raw.sqlite3_bind_int(_upsert!, 3, e.Int));
                        Check(db, SQLitePCL.raw.sqlite3_bind_null(_upsert!, 4));
                    }
                    Run(db, _upsert!);
                }
                else
                {
                    BindText(db, _delete!, 1, 0, Utf8(key, 0));
                    Run(db, _delete!);
                }
            }
            Run(db, _commit!);
        }
        catch
        {
            // Nothing of a failed frame may stay half-written: roll back whatever SQLite left open.
            if (SQLitePCL.raw.sqlite3_get_autocommit(db) == 0)
            {
                SQLitePCL.raw.sqlite3_step(_rollback!);
                SQLitePCL.raw.sqlite3_reset(_rollback!);
            }
            throw;
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 into the buffer at <paramref name="at"/>; its length in bytes.</summary>
    private int Utf8(string text, int at)
    {
        var need = at + System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_utf8.Length < need) Array.Resize(ref _utf8, Math.Max(need, _utf8.Length * 2));
        return System.Text.Encoding.UTF8.GetBytes(text, _utf8.AsSpan(at));
    }

    private static readonly byte[] EmptyText = [0];

    // An empty span would bind SQL NULL, not an empty text: "" goes in as a zero-terminated nothing.
    private void BindText(SQLitePCL.sqlite3 db, SQLitePCL.sqlite3_stmt statement, int index, int at, int length) =>
        Check(db, length == 0
            ? SQLitePCL.raw.sqlite3_bind_text(statement, index, SQLitePCL.utf8z.FromSpan(EmptyText))
            : SQLitePCL.raw.sqlite3_bind_text(statement, index, _utf8.AsSpan(at, length)));

    /// <summary>Steps a statement to its end and resets it; an error comes out as the SqliteException the rest expects.</summary>
    private static void Run(SQLitePCL.sqlite3 db, SQLitePCL.sqlite3_stmt statement)
    {
        var rc = SQLitePCL.raw.sqlite3_step(statement);
        SQLitePCL.raw.sqlite3_reset(statement);
        if (rc != SQLitePCL.raw.SQLITE_DONE && rc != SQLitePCL.raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, db);
    }

    private static void Check(SQLitePCL.sqlite3 db, int rc)
    {
        if (rc != SQLitePCL.raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    /// <summary>
    /// Gets a writing connection back. A file that vanished under the open connection (deleted folder,
    /// cleaner) is made again from memory in full; a file that was there all along but could not be
    /// written keeps what it holds and takes only the changes since.
    /// </summary>
    private void Reattach(bool fileVanished)
    {
        CloseConnection();
        RefuseLinks();
        if (fileVanished)
        {
            System.IO.Directory.CreateDirectory(Directory!);
            // A left-over journal must not be replayed into the new file.
            DeleteIfExists(_path + "-wal");
            DeleteIfExists(_path + "-shm");
        }
        var c = Connect(_path);
        try
        {
            if (IsReadOnly(c)) throw new UnauthorizedAccessException(FileName + " is read-only");
            Prepare(c);
        }
        catch
        {
            c.Dispose();
            throw;
        }
        AttachConnection(c);
        if (fileVanished) foreach (var key in _values.Keys) _dirty.Add(key);
    }

    private void OpenFile()
    {
        if (Directory is null) { GiveUp(_unusableName ? UnsavedMessage : NoHomeMessage); return; }
        if (LinkedCompanion() is not null) { GiveUp(SymlinkMessage); return; }
        try { System.IO.Directory.CreateDirectory(Directory); }
        catch (Exception e) when (IsWriteFailure(e) || e is ArgumentException or NotSupportedException)
        {
            // Nowhere to keep the profile (a file in the way, a missing disk): play on in memory and say so.
            GiveUp(UnsavedMessage);
            return;
        }
        try
        {
            OpenChecked();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // The file may well be fine; the place is not. Leave it exactly as it is and play on with what it holds.
            CloseConnection();
            PlayWithoutWriting(IsDenied(e));
        }
    }

    private void OpenChecked()
    {
        var backupExists = File.Exists(Path.Combine(Directory!, BackupFileName));
        var staged = _path + ".restore";
        // A recovery cut short after the damaged file was moved aside: finish it rather than start empty.
        var resumed = !File.Exists(_path) && File.Exists(staged);
        if (resumed) File.Move(staged, _path);
        // A missing file is a fresh start (the player may have deleted it on purpose); an existing file
        // that lost its table while a backup exists was truncated.
        var existed = File.Exists(_path);
        switch (TryLoad(_path, treatEmptyAsDamaged: backupExists && existed, out var clean))
        {
            case Load.Writable:
                AttachConnection(clean!);
                if (resumed) RecoveryMessage = RestoredMessage;
                TakeBackup();
                return;
            case Load.ReadOnly:
                EnterReadOnly(existed ? ReadOnlyMessage : UnsavedMessage);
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
        if (TryLoad(_path, treatEmptyAsDamaged: false, out var fresh) != Load.Writable)
            throw new IOException("a new profile file could not be created");
        AttachConnection(fresh!);
        RecoveryMessage = ResetMessage;
    }

    /// <summary>Reads the file without writing a byte (no journal, no backup) and plays on with it.</summary>
    private void PlayWithoutWriting(bool denied)
    {
        _values.Clear();
        if (File.Exists(_path) && !ReadUntouched())
        {
            // Neither readable nor writable: nothing is known about the profile, so nothing may be written over it.
            GiveUp(UnsavedMessage);
            return;
        }
        if (denied) EnterReadOnly(File.Exists(_path) ? ReadOnlyMessage : UnsavedMessage);
        else
        {
            State = SaveState.Failing;
            _reconnectIn = ReconnectInterval;
            RecoveryMessage = SaveFailedMessage;
        }
    }

    private void EnterReadOnly(string message)
    {
        State = SaveState.ReadOnly;
        _reconnectIn = ReconnectInterval;
        RecoveryMessage = message;
    }

    private void GiveUp(string message)
    {
        CloseConnection();
        _values.Clear();
        State = SaveState.NotSaved;
        RecoveryMessage = message;
    }

    /// <summary>
    /// Loads the values through a read-only connection; where even that needs to write (a journal's index
    /// on a full or read-only disk), through an immutable one, which reads the main file as it lies.
    /// </summary>
    private bool ReadUntouched()
    {
        foreach (var immutable in (ReadOnlySpan<bool>)[false, true])
        {
            try
            {
                if (!HasDatabaseHeader(_path)) return false;
                using var c = ConnectReadOnly(_path, immutable);
                if (!PassesIntegrityCheck(c)) return false;
                ReadValues(c);
                return true;
            }
            catch (Exception e) when (IsWriteFailure(e)) { _values.Clear(); }
        }
        return false;
    }

    private enum Load { Writable, ReadOnly, Damaged }

    /// <summary>
    /// Opens the file, checks it and loads every value. Damaged: SQLite says the file is corrupt or not a
    /// database, the header is wrong or the integrity check fails; or a file without the profile table
    /// when a backup exists (the first clean start always writes both). Any other failure is thrown: it
    /// says nothing about the file.
    /// </summary>
    private Load TryLoad(string path, bool treatEmptyAsDamaged, out SqliteConnection? connection)
    {
        connection = null;
        SqliteConnection? c = null;
        try
        {
            if (!HasDatabaseHeader(path)) return Load.Damaged;
            c = Connect(path);
            // Check before anything writes to the file, so a damaged one is kept aside exactly as found.
            if (!PassesIntegrityCheck(c)) { c.Dispose(); return Load.Damaged; }
            using (var check = c.CreateCommand())
            {
                check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'profile'";
                var hasTable = Convert.ToInt64(check.ExecuteScalar()) > 0;
                if (!hasTable && treatEmptyAsDamaged) { c.Dispose(); return Load.Damaged; }
                if (IsReadOnly(c))
                {
                    // SQLite quietly opens a write-protected file read-only; every commit would then fail.
                    if (hasTable) ReadValues(c);
                    c.Dispose();
                    return Load.ReadOnly;
                }
            }
            Prepare(c);
            ReadValues(c);
            connection = c;
            return Load.Writable;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            c?.Dispose();
            _values.Clear();
            return Load.Damaged;
        }
        catch
        {
            c?.Dispose();
            _values.Clear();
            throw;
        }
    }

    private void ReadValues(SqliteConnection c)
    {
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
    }

    private static bool PassesIntegrityCheck(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        return check.ExecuteScalar() as string == "ok";
    }

    private static ReadOnlySpan<byte> DatabaseHeader => "SQLite format 3\0"u8;

    /// <summary>A missing or empty file is a new database; anything else must start with SQLite's header.</summary>
    private static bool HasDatabaseHeader(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return true;
        Span<byte> head = stackalloc byte[16];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(DatabaseHeader);
    }

    /// <summary>SQLite's own verdict that the bytes are damaged (corrupt, not a database).</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB;

    /// <summary>Failures of the place, not of the file: full disk, I/O error, no permission, a link refused.</summary>
    private static bool IsWriteFailure(Exception e) =>
        e is SqliteException s ? !IsDamage(s) : e is IOException or UnauthorizedAccessException;

    /// <summary>The place refuses writing outright (read-only file, folder or disk), as against failing now.</summary>
    private static bool IsDenied(Exception e) =>
        e is UnauthorizedAccessException
        || e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN
            or SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_AUTH;

    private static bool IsReadOnly(SqliteConnection c) => SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1;

    /// <summary>The first of profile.db and its journals that is a symbolic link, else null.</summary>
    private string? LinkedCompanion()
    {
        foreach (var suffix in CompanionSuffixes)
            if (UserFolders.IsSymlink(_path + suffix)) return _path + suffix;
        return null;
    }

    // SQLite would follow the link and keep its journal beside the link, apart from the file it journals.
    private void RefuseLinks()
    {
        if (LinkedCompanion() is { } link) throw new UnauthorizedAccessException(link + " is a symbolic link");
    }

    private static SqliteConnection Connect(string path) => OpenConnection(path, SqliteOpenMode.ReadWriteCreate);

    private static SqliteConnection ConnectReadOnly(string path, bool immutable) =>
        OpenConnection(immutable ? "file:" + EscapeForUri(path) + "?immutable=1" : path, SqliteOpenMode.ReadOnly);

    private static string EscapeForUri(string path) =>
        path.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal);

    private static SqliteConnection OpenConnection(string dataSource, SqliteOpenMode mode)
    {
        // No pooling: Dispose really closes the file, so a test or a restart can move or reopen it at once.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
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
        var db = c.Handle!;
        try
        {
            _begin = PrepareStatement(db, "BEGIN IMMEDIATE");
            _upsert = PrepareStatement(db,
                "INSERT INTO profile (key, kind, ivalue, tvalue) VALUES (?1, ?2, ?3, ?4) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, tvalue = excluded.tvalue");
            _delete = PrepareStatement(db, "DELETE FROM profile WHERE key = ?1");
            _commit = PrepareStatement(db, "COMMIT");
            _rollback = PrepareStatement(db, "ROLLBACK");
        }
        catch
        {
            FinalizeStatements();
            c.Dispose();
            throw;
        }
        _connection = c;
    }

    private static SQLitePCL.sqlite3_stmt PrepareStatement(SQLitePCL.sqlite3 db, string sql)
    {
        var rc = SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc == SQLitePCL.raw.SQLITE_OK && statement is not null) return statement;
        statement?.Dispose();
        SqliteException.ThrowExceptionForRC(rc, db);
        throw new SqliteException("statement not prepared: " + sql, rc);
    }

    private void FinalizeStatements()
    {
        // Finalised before the connection closes, or SQLite keeps the file open for them.
        _begin?.Dispose();
        _upsert?.Dispose();
        _delete?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _begin = _upsert = _delete = _commit = _rollback = null;
    }

    private void CloseConnection()
    {
        FinalizeStatements();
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
        var backup = Path.Combine(Directory!, BackupFileName);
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
            File.Copy(Path.Combine(Directory!, BackupFileName), staged, overwrite: true);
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
        if (TryLoad(_path, treatEmptyAsDamaged: true, out var c) == Load.Writable) return c;
        DeleteIfExists(_path); // the backup is damaged too; the original .bak stays for inspection
        return null;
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
            State = SaveState.NotSaved; // a stray write after closing must not reopen the file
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
