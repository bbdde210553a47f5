namespace Kestrel.Engine.Services;

/// <summary>
/// Where the game keeps its files for this user: the XDG base folders, each with its own "kestrel-strike"
/// folder. A relative XDG variable is ignored (it would put files wherever the game happened to be started),
/// and without a usable home folder there is no place at all: null, never the current folder.
/// </summary>
public static class UserFolders
{
    public const string AppFolder = "kestrel-strike";

    /// <summary>$XDG_DATA_HOME/kestrel-strike, else ~/.local/share/kestrel-strike; null without a usable home.</summary>
    public static string? Data() => Data(Environment.GetEnvironmentVariable);

    /// <summary><see cref="Data()"/> with the environment read through <paramref name="env"/>.</summary>
    public static string? Data(Func<string, string?> env) => Resolve(env, "XDG_DATA_HOME", ".local", "share");

    /// <summary>$XDG_CONFIG_HOME/kestrel-strike, else ~/.config/kestrel-strike; null without a usable home.</summary>
    public static string? Config() => Config(Environment.GetEnvironmentVariable);

    /// <summary><see cref="Config()"/> with the environment read through <paramref name="env"/>.</summary>
    public static string? Config(Func<string, string?> env) => Resolve(env, "XDG_CONFIG_HOME", ".config");

    /// <summary>$XDG_CACHE_HOME/kestrel-strike, else ~/.cache/kestrel-strike; null without a usable home.</summary>
    public static string? Cache() => Resolve(Environment.GetEnvironmentVariable, "XDG_CACHE_HOME", ".cache");

    /// <summary>$HOME when it names an existing folder by an absolute path, else null.</summary>
    public static string? Home() => Home(Environment.GetEnvironmentVariable);

    private static string? Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) || !Directory.Exists(home)) return null;
        return home;
    }

    private static string? Resolve(Func<string, string?> env, string variable, params string[] underHome)
    {
        var xdg = env(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, AppFolder);
        if (Home(env) is not { } home) return null;
        return Path.Combine([home, .. underHome, AppFolder]);
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (dangling or not).</summary>
    public static bool IsSymlink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
