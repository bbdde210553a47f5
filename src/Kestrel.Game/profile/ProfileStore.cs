using Kestrel.Engine.Services;

namespace Kestrel.Game.Profile;

/// <summary>
/// The persistent profile. (Interim: in memory only until the SQLite store lands; the API is final.)
/// </summary>
public sealed class ProfileStore : IProfile, IDisposable
{
    private readonly MemoryProfile _memory = new();

    private ProfileStore(string directory) { Directory = directory; }

    /// <summary>The folder holding profile.db.</summary>
    public string Directory { get; }

    /// <summary>Set when the stored profile could not be opened and was replaced; the game tells the player once.</summary>
    public string? RecoveryMessage { get; private set; }

    /// <summary>Default folder: $XDG_DATA_HOME/kestrel-strike (~/.local/share/kestrel-strike).</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = string.IsNullOrEmpty(xdg) ? System.IO.Path.Combine(home, ".local", "share") : xdg;
        return System.IO.Path.Combine(root, "kestrel-strike");
    }

    /// <summary>Opens (or creates) the profile in <paramref name="directory"/> (default folder when null).</summary>
    public static ProfileStore Open(string? directory = null) => new(directory ?? DefaultDirectory());

    public int ReadInt(string key) => _memory.ReadInt(key);
    public void WriteInt(string key, int value) => _memory.WriteInt(key, value);
    public string ReadString(string key) => _memory.ReadString(key);
    public void WriteString(string key, string value) => _memory.WriteString(key, value);
    public bool Contains(string key) => _memory.Contains(key);
    public void Remove(string key) => _memory.Remove(key);
    public void CommitFrame() => _memory.CommitFrame();

    public void Dispose() { }
}
