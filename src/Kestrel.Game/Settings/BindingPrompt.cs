using Kestrel.Engine;
using Kestrel.Engine.Input;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.Settings;

/// <summary>
/// A small label showing what triggers an action: the bound key, mouse button or pad button of the device the
/// player used last, following rebinding at once.
/// </summary>
public sealed class BindingPrompt : Component
{
    private Text? _text;
    private InputBinding _shown = new(BindingKind.None, -1);

    public GameAction Action { get; set; }

    /// <summary>Puts a prompt for <paramref name="action"/> on a label.</summary>
    public static BindingPrompt On(Text label, GameAction action)
    {
        var p = label.SceneObject.AddComponent<BindingPrompt>();
        p.Action = action;
        p._text = label;
        p.Update();
        return p;
    }

    protected override void Update()
    {
        if (_text is null) return;
        var input = Runtime.Input;
        var b = input.Actions.PromptFor(Action, input.LastDevice);
        if (b.Kind == BindingKind.None) b = input.Actions.PromptFor(Action, InputDevice.KeyboardMouse);
        if (b == _shown) return;
        _shown = b;
        _text.Value = b.Label;
    }
}
