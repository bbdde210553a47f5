using System.Numerics;

namespace Kestrel.Engine.Input;

/// <summary>Pad buttons by position (A is the bottom face button). The triggers also count as buttons.</summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Back, Start,
    LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count
}

/// <summary>
/// One gamepad's state for this frame. Sticks are kept raw; <see cref="ShapedLeft"/> and <see cref="ShapedRight"/>
/// apply the dead zone and the response curve, so every reader sees the same shaping.
/// </summary>
public sealed class GamepadState
{
    public const float TriggerThreshold = 0.5f;

    private readonly bool[] _down = new bool[(int)PadButton.Count];
    private readonly bool[] _pressed = new bool[(int)PadButton.Count];
    private readonly bool[] _released = new bool[(int)PadButton.Count];

    public bool Connected { get; set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }

    /// <summary>Stick travel ignored around the centre (0..0.9).</summary>
    public float DeadZone { get => _deadZone; set => _deadZone = float.IsNaN(value) ? 0.15f : Math.Clamp(value, 0f, 0.9f); }
    private float _deadZone = 0.15f;

    /// <summary>Response curve exponent: 1 is linear, higher gives finer control near the centre.</summary>
    public float Curve { get => _curve; set => _curve = float.IsNaN(value) ? 2f : Math.Clamp(value, 1f, 4f); }
    private float _curve = 2f;

    public Vector2 ShapedLeft => Shape(LeftStick, DeadZone, Curve);
    public Vector2 ShapedRight => Shape(RightStick, DeadZone, Curve);

    public bool IsDown(PadButton b) => _down[(int)b];
    public bool WasPressed(PadButton b) => _pressed[(int)b];
    public bool WasReleased(PadButton b) => _released[(int)b];

    /// <summary>
    /// A radial dead zone rescaled so output starts at 0 at its edge (no jump), then the curve on the magnitude;
    /// the direction is kept and the length is at most 1.
    /// </summary>
    public static Vector2 Shape(Vector2 raw, float deadZone, float curve)
    {
        if (float.IsNaN(raw.X) || float.IsNaN(raw.Y)) return Vector2.Zero;
        var length = raw.Length();
        if (length <= deadZone || length == 0f) return Vector2.Zero;
        var t = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return raw / length * MathF.Pow(t, curve);
    }

    /// <summary>Sets a button; true when its state changed.</summary>
    internal bool Set(PadButton b, bool down)
    {
        var i = (int)b;
        if (_down[i] == down) return false;
        _down[i] = down;
        if (down) _pressed[i] = true; else _released[i] = true;
        return true;
    }

    internal void Tap(PadButton b)
    {
        _pressed[(int)b] = true;
        _released[(int)b] = true;
    }

    internal void SetStick(bool left, Vector2 value)
    {
        var v = float.IsNaN(value.X) || float.IsNaN(value.Y) ? Vector2.Zero : Vector2.Clamp(value, -Vector2.One, Vector2.One);
        if (left) LeftStick = v; else RightStick = v;
    }

    internal bool SetTrigger(bool left, float value)
    {
        var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (left) LeftTrigger = v; else RightTrigger = v;
        return Set(left ? PadButton.LeftTrigger : PadButton.RightTrigger, v > TriggerThreshold);
    }

    internal void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    internal void ReleaseAll()
    {
        for (var i = 0; i < _down.Length; i++) Set((PadButton)i, false);
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }
}
