using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Input;
using Kestrel.Engine.Ui;
using Kestrel.Game.Texts;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Settings;

/// <summary>
/// The desktop settings page: five tabs (controls, keys, video, audio, game) over whatever screen opened it, from
/// the main menu's settings panel or the level's pause panel. Every change takes effect at once and is saved by
/// <see cref="SettingsManager"/>. Esc / B closes it (or cancels a key being bound), Q/E and the shoulders switch tabs.
/// </summary>
public sealed class SettingsPage : Component
{
    public const string ObjectName = "SettingsPage";
    // The card's bands, top down: title, tabs, (the keys tab's column headings), rows, footer.
    private const float TabsTop = 58f, HeadingsHeight = 26f, RowsBottom = 50f, SideMargin = 16f;
    // Rows, their controls and the tabs grow on a portrait screen, where there is height to spare and a finger
    // to aim; on a square one rows leave room for a label wrapped onto two lines beside the controls.
    private float _rowHeight = 48f, _controlHeight = 38f, _tabHeight = 40f, _cardWidth;
    private float RowsTop => TabsTop + _tabHeight + 12f;

    private readonly List<(Text Text, Func<Caption> Value)> _values = [];
    private readonly List<Button> _tabButtons = [];
    private UiBuilder _ui = null!;
    private SceneObject _card = null!;
    private SceneObject _content = null!;
    private ScrollArea _scroll = null!;
    private SceneObject _headings = null!;
    private SceneObject _scrollBar = null!;
    private SceneObject _scrollThumb = null!;
    private Text _footer = null!;
    private int _seenVersion = -1, _seenTexts = -1;
    private Vector2 _seenScreen;
    private Vector2 _builtFor;
    private (GameAction Action, int Slot, long Frame)? _capture;

    public GameSettings Settings => SettingsManager.Of(Runtime)?.Settings ?? new GameSettings();
    public string Tab { get; private set; } = GameSettings.Controls;
    public bool IsCapturing => _capture is not null;

    /// <summary>Opens the page (building it the first time), on <paramref name="tab"/> or the last tab shown.</summary>
    public static SettingsPage Open(GameRuntime runtime, string? tab = null)
    {
        var page = runtime.FindObjectOfType<SettingsPage>(includeInactive: true);
        if (page is null)
        {
            var o = new UiBuilder(runtime).Canvas(ObjectName, 800);
            runtime.DontDestroyOnLoad(o);
            page = o.AddComponent<SettingsPage>();
        }
        page.SceneObject.SetActive(true);
        page.Show(tab ?? page.Tab);
        return page;
    }

    public static bool IsOpen(GameRuntime runtime) => runtime.FindObjectOfType<SettingsPage>() is { IsActiveAndEnabled: true };

    public void Close()
    {
        EndCapture();
        SceneObject.SetActive(false);
    }

    private Vector2 CanvasSize() => Runtime.Ui.ScreenSize / Canvas.ScaleFor(Runtime.Ui.ScreenSize, CanvasScale.Orientation);

    /// <summary>Shows a tab (rebuilding the page for the window's shape when that changed).</summary>
    public void Show(string tab)
    {
        if (!GameSettings.Tabs.Contains(tab)) tab = GameSettings.Controls;
        Tab = tab;
        EndCapture();
        if (_builtFor != CanvasSize()) BuildFrame();
        BuildTab();
    }

    private void BuildFrame()
    {
        foreach (var child in SceneObject.Children.ToList()) Runtime.Destroy(child);
        _tabButtons.Clear();
        _builtFor = CanvasSize();
        _ui = new UiBuilder(Runtime);
        var size = _builtFor;
        var w = _cardWidth = MathF.Min(size.X - 24, 900);
        var arrangement = ScreenLayout.For(size);
        (_rowHeight, _controlHeight, _tabHeight) = arrangement switch
        {
            ScreenLayout.Arrangement.Tall => (62f, 46f, 52f),
            ScreenLayout.Arrangement.Compact => (54f, 40f, 40f),
            _ => (48f, 38f, 40f),
        };
        // A tall window gets a tall page: more rows without scrolling.
        var h = arrangement == ScreenLayout.Arrangement.Tall ? MathF.Min(size.Y - 120, 880) : MathF.Min(size.Y - 24, 560);
        var root = SceneObject;
        // A page, not a pop-up: the screen behind is dimmed far enough that its buttons don't read as the page's.
        _ui.Scrim(root).Color = Theme.Scrim.WithAlpha(0.95f);
        _card = _ui.Panel(root, "Card", UiRect.Centered(0, 0, w, h), Theme.Panel, Theme.Radius, edge: true).SceneObject;
        var top = new Vector2(0.5f, 0);
        _ui.Label(_card, "Title", Caption.Of("settings.title"), UiRect.At(top, new(0, 10), new(w - 120, 40)), Theme.HeadingSize * 0.8f, Theme.Accent, bold: true)
            .SceneObject.Rect!.Pivot = new(0.5f, 0);
        var close = _ui.RoundButton(_card, "CloseButton", UiRect.At(new(1, 0), new(-40, 31), new(40, 40)), Icons.Close, Close, ButtonStyle.Danger, 0.45f);
        close.SceneObject.Rect!.Pivot = new(0.5f, 0.5f);
        close.IsBack = true;

        var tabs = _ui.Node(_card, "Tabs", UiRect.At(top, new(0, TabsTop), new(w - 2 * SideMargin, _tabHeight + 4)));
        tabs.Rect!.Pivot = new(0.5f, 0);
        tabs.AddComponent<TabStrip>().OnStep = step =>
        {
            var i = Array.IndexOf(GameSettings.Tabs, Tab);
            Show(GameSettings.Tabs[(i + step + GameSettings.Tabs.Length) % GameSettings.Tabs.Length]);
        };
        var tw = (w - 2 * SideMargin) / GameSettings.Tabs.Length;
        for (var i = 0; i < GameSettings.Tabs.Length; i++)
        {
            var name = GameSettings.Tabs[i];
            var b = _ui.Button(tabs, "Tab." + name, UiRect.At(new(0, 0.5f), new(i * tw + 2, 0), new(tw - 4, _tabHeight)),
                Caption.Of("settings.tab." + name), () => Show(name), ButtonStyle.Ghost, fontSize: Theme.BodySize);
            _tabButtons.Add(b);
        }

        _headings = _ui.Node(_card, "Headings", UiRect.At(top, new(0, RowsTop), new(RowWidth, HeadingsHeight)));
        _headings.Rect!.Pivot = new(0.5f, 0);
        var area = _ui.Node(_card, "Rows", new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One });
        _scroll = area.AddComponent<ScrollArea>();
        _content = _ui.Node(area, "Content", UiRect.Stretch());
        // A list longer than the card shows where it is in a thin bar in the right margin.
        var track = _ui.Panel(_card, "ScrollBar", new UiRect { AnchorMin = new(1, 0), AnchorMax = new(1, 1) }, new Color(1, 1, 1, 0.06f), 2.5f);
        var thumb = _ui.Panel(track.SceneObject, "Thumb", UiRect.At(new(0.5f, 0), Vector2.Zero, new(5, 40)), Theme.TextSecondary.WithAlpha(0.7f), 2.5f);
        track.RaycastTarget = thumb.RaycastTarget = false;
        _scrollBar = track.SceneObject;
        _scrollThumb = thumb.SceneObject;
        _footer = _ui.Label(_card, "Footer", "", new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Position = new(0, -10), Size = new(-40, 40),
        }, Theme.SmallSize, Theme.TextSecondary);
        _footer.Wrap = true;
    }

    private void BuildTab()
    {
        foreach (var child in _content.Children.ToList()) Runtime.Destroy(child);
        _values.Clear();
        _scroll.ScrollOffset = 0;
        for (var i = 0; i < _tabButtons.Count; i++)
        {
            var (face, bottom, text) = UiBuilder.Colors(GameSettings.Tabs[i] == Tab ? ButtonStyle.Primary : ButtonStyle.Ghost);
            var img = _tabButtons[i].SceneObject.GetComponent<Image>()!;
            img.Color = face;
            img.GradientBottom = bottom;
            if (_tabButtons[i].SceneObject.Find("Label")?.GetComponent<Text>() is { } label) label.Color = text;
        }
        // The keys tab's column headings stay put above its list.
        var keys = Tab == GameSettings.Keys;
        _headings.SetActive(keys);
        if (keys && _headings.Children.Count == 0) SlotHeadings();
        var rowsTop = RowsTop + (keys ? HeadingsHeight + 4 : 0);
        var rect = _scroll.SceneObject.Rect!;
        rect.Position = new(0, (rowsTop - RowsBottom) / 2);
        rect.Size = new(-2 * SideMargin, -(rowsTop + RowsBottom));
        var bar = _scrollBar.Rect!;
        bar.Position = new(-SideMargin / 2, (rowsTop - RowsBottom) / 2);
        bar.Size = new(5, -(rowsTop + RowsBottom));
        var y = 4f;
        if (keys)
        {
            for (var a = 0; a < (int)GameAction.Count; a++) y = KeyRow((GameAction)a, y);
            y = ActionButton("ResetKeys", "settings.keys.reset", y, () => { Settings.Bindings.ResetToDefaults(); Refresh(); });
        }
        else
        {
            foreach (var s in GameSettings.All)
                if (s.Tab == Tab) y = SettingRow(s, y);
            if (Tab == GameSettings.Game) y = ActionButton("ResetHints", "settings.hints.reset", y, () => Settings.ResetHints());
        }
        // Keyboard and pad focus starts on the tab's first control.
        var buttons = new List<Button>();
        _content.GetComponentsInChildren(buttons);
        if (buttons.Count > 0) buttons[0].FocusFirst = true;
        _scroll.ContentHeight = y + 4;
        _content.Rect!.Size = Vector2.Zero;
        Refresh();
    }

    private float RowWidth => _cardWidth - 2 * SideMargin;

    /// <summary>A row with its label on the left, in the width the <paramref name="controls"/> on its right leave
    /// (a long label wraps rather than running under them).</summary>
    private SceneObject Row(string name, float y, string labelKey, float controls)
    {
        var row = _ui.Node(_content, name, UiRect.At(Vector2.Zero, new(0, y), new(RowWidth, _rowHeight - 6)));
        _ui.Panel(row, "Band", UiRect.Stretch(), new Color(1, 1, 1, 0.035f), 8).RaycastTarget = false;
        var label = _ui.Label(row, "Label", Caption.Of(labelKey), UiRect.At(new(0, 0.5f), new(14, 0), new(RowWidth - 14 - controls - 10, _rowHeight - 6)),
            Theme.BodySize, Theme.TextPrimary, TextAlign.Left);
        label.Wrap = true;
        return row;
    }

    private float SettingRow(Setting s, float y)
    {
        // The switch's button and the stepper (−, value, +) both reach 244 in from the row's right end.
        var row = Row(s.Name, y, "settings." + s.Name, 244);
        UiRect Right(float x, float w) => UiRect.At(new(1, 0.5f), new(x, 0), new(w, _controlHeight));
        if (s.Kind == SettingKind.Switch)
        {
            var b = _ui.Button(row, "Value", Right(-8, 236), " ", () => Settings.Set(s.Name, Settings.Get(s.Name) == "true" ? "false" : "true"),
                ButtonStyle.Secondary, fontSize: Theme.BodySize);
            Track(b, () => Caption.Of(Settings.Get(s.Name) == "true" ? "settings.on" : "settings.off"));
            return y + _rowHeight;
        }
        _ui.Button(row, "Minus", Right(-192, 48), "−", () => Settings.Set(s.Name, Stepped(s, -1)), fontSize: Theme.ButtonSize);
        var value = _ui.Label(row, "Shown", "", Right(-60, 128), Theme.BodySize, Theme.TextPrimary, bold: true);
        _values.Add((value, () => ValueCaption(s)));
        _ui.Button(row, "Plus", Right(-8, 48), "+", () => Settings.Set(s.Name, Stepped(s, 1)), fontSize: Theme.ButtonSize);
        return y + _rowHeight;
    }

    private void Track(Button b, Func<Caption> value)
    {
        if (b.SceneObject.Find("Label")?.GetComponent<Text>() is { } t) _values.Add((t, value));
    }

    /// <summary>The next value up or down: numbers by their step within the range, choices round the list.</summary>
    private string Stepped(Setting s, int direction)
    {
        var current = Settings.Get(s.Name);
        // The resolution steps from the window as it is when that is one of the sizes offered.
        if (s.Name == "resolution" && WindowSize() is { } window && Array.IndexOf(s.Choices, window) >= 0) current = window;
        if (s.Kind == SettingKind.Choice)
        {
            var i = Array.IndexOf(s.Choices, current);
            return s.Choices[((i < 0 ? 0 : i) + direction + s.Choices.Length) % s.Choices.Length];
        }
        var v = float.Parse(current, System.Globalization.CultureInfo.InvariantCulture);
        var next = MathF.Round((v + direction * s.Step) / s.Step) * s.Step;
        return Setting.Format(Math.Clamp(next, s.Min, s.Max));
    }

    private Caption ValueCaption(Setting s)
    {
        var v = Settings.Get(s.Name);
        return s.Name switch
        {
            "fieldOfView" => Caption.Raw(v + "°"),
            "masterVolume" or "musicVolume" or "effectsVolume" or "cameraShake" => Caption.Raw(v + "%"),
            "padLookSpeed" => Caption.Raw(v + "°/s"),
            "resolution" => Caption.Raw((WindowSize() ?? v).Replace('x', '×')),
            "language" when v != "system" => Caption.Of("language." + v),
            "frameCap" => v == "0" ? Caption.Of("settings.choice.frameCap.0") : Caption.Raw(v),
            _ when s.Kind == SettingKind.Choice => Caption.Of($"settings.choice.{s.Name}.{v}"),
            _ => Caption.Raw(v),
        };
    }

    /// <summary>The window's real size as a resolution choice is written ("1280x720"); null before the first layout.</summary>
    private string? WindowSize()
    {
        var size = Runtime.Ui.ScreenSize;
        return size.X >= 1 && size.Y >= 1 ? $"{(int)MathF.Round(size.X)}x{(int)MathF.Round(size.Y)}" : null;
    }

    private float SlotWidth => MathF.Min(150f, (RowWidth * 0.58f - 24f) / ActionMap.Slots);
    private float SlotX(int slot) => -8 - (ActionMap.Slots - 1 - slot) * (SlotWidth + 6);

    /// <summary>What each column of bindings is for.</summary>
    private void SlotHeadings()
    {
        for (var slot = 0; slot < ActionMap.Slots; slot++)
            _ui.Label(_headings, "Slot" + slot, Caption.Of("settings.keys.slot" + slot), UiRect.At(new(1, 0.5f), new(SlotX(slot), 0), new(SlotWidth, 24)),
                Theme.SmallSize + 1, Theme.TextSecondary, bold: true);
    }

    /// <summary>Sizes and places the scroll bar's thumb from the list's length and offset; hidden when it all fits.</summary>
    private void PlaceScrollThumb()
    {
        var view = _scroll.SceneObject.Rect?.World.Height ?? 0;
        var show = view > 0 && _scroll.MaxOffset > 0.5f;
        if (_scrollBar.ActiveSelf != show) _scrollBar.SetActive(show);
        if (!show) return;
        var length = MathF.Max(24, view * view / _scroll.ContentHeight);
        var thumb = _scrollThumb.Rect!;
        thumb.Size = new(5, length);
        thumb.Position = new(0, (view - length) * Math.Clamp(_scroll.ScrollOffset / _scroll.MaxOffset, 0, 1));
    }

    private float KeyRow(GameAction action, float y)
    {
        var row = Row(action.ToString(), y, "action." + action, 8 + ActionMap.Slots * (SlotWidth + 6));
        var label = row.Find("Label")!.GetComponent<Text>()!;
        _values.Add((label, () =>
        {
            label.Color = Settings.Bindings.HasConflict(action) ? Theme.Danger : Theme.TextPrimary;
            return Caption.Of("action." + action);
        }));
        var slotWidth = SlotWidth;
        for (var slot = 0; slot < ActionMap.Slots; slot++)
        {
            var s = slot;
            var x = SlotX(slot);
            var b = _ui.Button(row, "Slot" + slot, UiRect.At(new(1, 0.5f), new(x, 0), new(slotWidth, _controlHeight)), " ",
                () => BeginCapture(action, s), slot == ActionMap.PadSlot ? ButtonStyle.Ghost : ButtonStyle.Secondary, fontSize: Theme.BodySize);
            Track(b, () =>
            {
                if (_capture is { } c && c.Action == action && c.Slot == s) return Caption.Of("settings.keys.press");
                var bound = Settings.Bindings.Get(action, s);
                return bound.Kind == BindingKind.None ? Caption.Raw("—") : Caption.Raw(bound.Label);
            });
        }
        return y + _rowHeight;
    }

    private float ActionButton(string name, string key, float y, Action onClick)
    {
        _ui.Button(_content, name, UiRect.At(new(0.5f, 0), new(0, y + 6), new(320, _controlHeight + 6)), Caption.Of(key), onClick,
            ButtonStyle.Secondary, fontSize: Theme.BodySize);
        return y + _controlHeight + 18;
    }

    private void BeginCapture(GameAction action, int slot)
    {
        _capture = (action, slot, Time.FrameCount);
        Runtime.Ui.InputPaused = true;
        Refresh();
    }

    private void EndCapture()
    {
        if (_capture is null) return;
        _capture = null;
        Runtime.Ui.InputPaused = false;
        Refresh();
    }

    protected override void Update()
    {
        if (_builtFor != CanvasSize()) Show(Tab);
        if (_capture is { } c && Time.FrameCount > c.Frame) Capture(c.Action, c.Slot);
        PlaceScrollThumb();
        if (_seenVersion != Settings.Version || _seenTexts != GameTexts.Version || _seenScreen != Runtime.Ui.ScreenSize) Refresh();
    }

    protected override void OnDisable()
    {
        if (_capture is not null) { _capture = null; Runtime.Ui.InputPaused = false; }
    }

    /// <summary>Waits for the key, button or wheel turn to bind: Esc (or the pad's Back) cancels, Backspace clears the slot.</summary>
    private void Capture(GameAction action, int slot)
    {
        var input = Runtime.Input;
        if (input.WasPressed(Key.Escape) || (slot != ActionMap.PadSlot && input.Pad.WasPressed(PadButton.Back))) { EndCapture(); return; }
        if (input.WasPressed(Key.Backspace) && slot != ActionMap.PadSlot)
        {
            Settings.Bindings.Bind(action, slot, InputBinding.None);
            EndCapture();
            return;
        }
        if (ActionMap.Captured(input, slot) is not { } binding) return;
        Settings.Bindings.Bind(action, slot, binding);
        EndCapture();
    }

    private void Refresh()
    {
        _seenVersion = Settings.Version;
        _seenTexts = GameTexts.Version;
        _seenScreen = Runtime.Ui.ScreenSize;
        foreach (var (text, value) in _values) text.SetCaption(value());
        if (_footer is null) return;
        if (_capture is not null) { _footer.SetKey("settings.keys.capture"); _footer.Color = Theme.Accent; return; }
        var conflicts = Tab == GameSettings.Keys ? Settings.Bindings.Conflicts() : [];
        if (conflicts.Count > 0)
        {
            var c = conflicts[0];
            _footer.SetKey("settings.keys.conflict", c.Binding.Label, GameTexts.Get("action." + c.First), GameTexts.Get("action." + c.Second));
            _footer.Color = Theme.Danger;
            return;
        }
        _footer.SetKey(Runtime.Input.LastDevice == InputDevice.Gamepad ? "settings.footer.pad" : "settings.footer.keys");
        _footer.Color = Theme.TextSecondary;
    }
}
