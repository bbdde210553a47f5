using System.Text.Json;

namespace Kestrel.Game.Texts;

/// <summary>One language's texts: a flat JSON object of key → text.</summary>
public sealed class TextTable
{
    private readonly Dictionary<string, string> _texts;

    private TextTable(Language language, Dictionary<string, string> texts, IReadOnlyList<string> keyOrder)
    {
        Language = language;
        _texts = texts;
        KeyOrder = keyOrder;
    }

    public Language Language { get; }

    /// <summary>The keys in the order the file lists them.</summary>
    public IReadOnlyList<string> KeyOrder { get; }

    public IReadOnlyDictionary<string, string> Texts => _texts;

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    /// <summary>Reads a table; a repeated key, a non-text value or a malformed file is an error naming the fault.</summary>
    public static TextTable Parse(Language language, string json)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var order = new List<string>();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{language.Code()} texts: the table is not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{language.Code()} texts: '{p.Name}' is not a text");
            if (!texts.TryAdd(p.Name, p.Value.GetString()!))
                throw new InvalidDataException($"{language.Code()} texts: '{p.Name}' appears twice");
            order.Add(p.Name);
        }
        return new TextTable(language, texts, order);
    }

    /// <summary>The table compiled into the game (Texts/en.json, Texts/zh.json).</summary>
    public static TextTable Embedded(Language language)
    {
        var name = $"Kestrel.Game.Texts.{language.Code()}.json";
        using var stream = typeof(TextTable).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidDataException($"no embedded text table {name}");
        using var reader = new StreamReader(stream);
        return Parse(language, reader.ReadToEnd());
    }
}
