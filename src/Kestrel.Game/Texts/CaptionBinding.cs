using Kestrel.Engine;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.Texts;

/// <summary>
/// Keeps a label's text in the current language: it rewrites the label when the language switches. Code
/// that later writes the label's value directly takes it over: the binding then leaves it alone.
/// </summary>
public sealed class CaptionBinding : Component
{
    private Text? _text;
    private int _version = -1;
    private string? _written;

    public Caption Caption { get; private set; }

    internal void Bind(Text text, Caption caption)
    {
        _text = text;
        Caption = caption;
        _written = null;
        Refresh();
    }

    protected override void OnEnable()
    {
        if (_version != GameTexts.Version) Refresh();
    }

    protected override void Update()
    {
        if (_version != GameTexts.Version) Refresh();
    }

    private void Refresh()
    {
        _version = GameTexts.Version;
        if (_text is null) return;
        if (_written is not null && !ReferenceEquals(_text.Value, _written) && _text.Value != _written)
        {
            Enabled = false;
            return;
        }
        _text.Value = _written = Caption.Resolve();
    }
}

public static class CaptionLabels
{
    /// <summary>
    /// Shows <paramref name="caption"/> on the label: a keyed caption follows language switches, a literal
    /// stays as given (and ends any earlier key's hold on the label).
    /// </summary>
    public static void SetCaption(this Text text, Caption caption)
    {
        var binding = text.SceneObject.GetComponent<CaptionBinding>();
        if (caption.IsKeyed)
        {
            binding ??= text.SceneObject.AddComponent<CaptionBinding>();
            binding.Enabled = true;
            binding.Bind(text, caption);
            return;
        }
        if (binding is not null) binding.Enabled = false;
        text.Value = caption.Literal ?? "";
    }

    /// <summary>Shows the text of <paramref name="key"/>, filled with <paramref name="args"/>, following the language.</summary>
    public static void SetKey(this Text text, string key, params object?[] args) => text.SetCaption(Caption.Of(key, args));

    /// <summary>The key the label shows, or null when it shows a literal.</summary>
    public static string? CaptionKey(this Text text) =>
        text.SceneObject.GetComponent<CaptionBinding>() is { Enabled: true } b ? b.Caption.Key : null;
}
