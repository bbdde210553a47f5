using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Game.Settings;

/// <summary>
/// settings.json: read once at start, written whole (temporary file, then a rename) whenever a setting changes.
/// Keys this version does not know are written back untouched. A file that cannot be read as settings is moved
/// aside and the defaults are used, with one message.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    private JsonObject _root = new();

    public SettingsFile(string? path) { Path = path; }

    /// <summary>Where the file lives; null keeps settings in memory only (no usable home folder).</summary>
    public string? Path { get; }

    /// <summary>$XDG_CONFIG_HOME/kestrel-strike/settings.json, else ~/.config/...; a relative XDG path is ignored, and without a usable home there is none.</summary>
    public static string? DefaultPath(Func<string, string?>? environment = null) =>
        Kestrel.Engine.Services.UserFolders.Config(environment ?? Environment.GetEnvironmentVariable) is { } folder
            ? System.IO.Path.Combine(folder, FileName)
            : null;

    /// <summary>Reads the settings; the messages say what was wrong (a moved-aside file, values skipped).</summary>
    public GameSettings Load(List<string> messages)
    {
        var settings = new GameSettings();
        _root = new JsonObject();
        if (Path is null) return settings;
        string text;
        try
        {
            if (!File.Exists(Path)) return settings;
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            messages.Add($"settings: cannot read {Path} ({e.Message}); using the defaults");
            return settings;
        }
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { root = null; }
        if (root is null)
        {
            messages.Add($"settings: {Path} is not a settings file; moved to {MoveAside()} and using the defaults");
            return settings;
        }
        _root = root;
        var problems = new List<string>();
        foreach (var s in GameSettings.All)
        {
            if (!root.TryGetPropertyValue(s.Name, out var node) || node is null) continue;
            if (settings.Set(s.Name, Text(node)) is { } error) problems.Add(error);
        }
        if (root["bindings"] is JsonObject bindings)
        {
            var stored = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var (name, node) in bindings)
                stored[name] = node is JsonArray a ? a.Select(x => x is JsonValue v && v.TryGetValue<string>(out var t) ? t : "?").ToArray() : ["?"];
            settings.Bindings.Import(stored, problems);
        }
        if (root["hintsSeen"] is JsonArray hints)
            foreach (var h in hints)
                if (h is JsonValue v && v.TryGetValue<string>(out var name) && GameSettings.HintNames.Contains(name)) settings.MarkHintSeen(name);
        if (problems.Count > 0) messages.Add($"settings: kept the defaults for what {Path} holds wrongly: {string.Join("; ", problems)}");
        return settings;
    }

    private static string Text(JsonNode node) => node is JsonValue v
        ? v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Number => v.ToJsonString(),
            _ => "?",
        }
        : "?";

    private string MoveAside()
    {
        var aside = Path + ".unreadable";
        try
        {
            File.Move(Path!, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nowhere ({e.Message})";
        }
    }

    /// <summary>Writes the settings over the file (keeping unknown keys); false with a message when it cannot.</summary>
    public bool Save(GameSettings settings, out string? error)
    {
        error = null;
        if (Path is null) return true;
        var root = (JsonObject)_root.DeepClone();
        foreach (var s in GameSettings.All)
        {
            var value = settings.Get(s.Name);
            root[s.Name] = s.Kind switch
            {
                SettingKind.Switch => JsonValue.Create(value == "true"),
                SettingKind.Number => JsonValue.Create(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture)),
                _ => JsonValue.Create(value),
            };
        }
        var bindings = root["bindings"] as JsonObject ?? new JsonObject();
        foreach (var (action, slots) in settings.Bindings.Export())
            bindings[action] = new JsonArray(slots.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());
        root["bindings"] = bindings;
        root["hintsSeen"] = new JsonArray(settings.HintsSeen.Order(StringComparer.Ordinal).Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());
        var temp = $"{Path}.{Environment.ProcessId}.tmp";
        try
        {
            if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(f, root, new JsonSerializerOptions { WriteIndented = true });
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            _root = root;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            error = $"settings: cannot write {Path}: {e.Message}";
            return false;
        }
    }
}
