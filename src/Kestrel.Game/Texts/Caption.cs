namespace Kestrel.Game.Texts;

/// <summary>
/// What a label shows: a table key (with values to fill in) that follows the language, or a literal
/// (a figure, a name from the host) that does not. A plain string converts to a literal.
/// </summary>
public readonly struct Caption
{
    private readonly object?[]? _args;

    private Caption(string? key, string? literal, object?[]? args)
    {
        Key = key;
        Literal = literal;
        _args = args;
    }

    /// <summary>The table key; null for a literal.</summary>
    public string? Key { get; }
    public string? Literal { get; }
    public ReadOnlySpan<object?> Args => _args;
    public bool IsKeyed => Key is not null;
    public bool IsEmpty => Key is null && string.IsNullOrEmpty(Literal);

    public static Caption Of(string key, params object?[] args) => new(key, null, args.Length == 0 ? null : args);
    public static Caption Raw(string? text) => new(null, text ?? "", null);
    public static implicit operator Caption(string? text) => Raw(text);

    /// <summary>The words in the current language.</summary>
    public string Resolve() => In(GameTexts.Current);

    public string In(Language language) =>
        Key is null ? Literal ?? "" : GameTexts.In(language, Key, _args ?? []);

    public override string ToString() => Resolve();
}
