using Microsoft.Data.Sqlite;

namespace Kestrel.Game.Tests.Profile;

/// <summary>A throwaway profile folder, plus a look at what the file holds through a separate connection.</summary>
public sealed class ProfileFolder : IDisposable
{
    public ProfileFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrel-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string Db => System.IO.Path.Combine(Path, "profile.db");
    public string Backup => System.IO.Path.Combine(Path, "profile.db.bak");

    /// <summary>Key → stored value as the file has it right now (what a crash at this instant would leave).</summary>
    public Dictionary<string, object> OnDisk()
    {
        using var c = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ivalue, tvalue FROM profile";
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        while (r.Read()) d[r.GetString(0)] = r.GetInt64(1) == 1 ? r.GetString(3) : (int)r.GetInt64(2);
        return d;
    }

    public string[] CorruptFiles() => Directory.GetFiles(Path, "profile.db.corrupt-*");

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
