using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.SignIn;

public enum Ease { Linear, OutElastic, InOutQuint }

/// <summary>Small game-time tweens for UI rectangles, written as routines so they can be sequenced.</summary>
public static class Tween
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutElastic:
                if (t is 0 or 1) return t;
                const float c4 = 2 * MathF.PI / 3;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            case Ease.InOutQuint:
                return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            default:
                return t;
        }
    }

    /// <summary>Runs <paramref name="set"/> each frame with the eased fraction 0..1 over <paramref name="seconds"/> of game time.</summary>
    public static IEnumerator<Wait> Run(GameTime time, float seconds, Ease ease, Action<float> set)
    {
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            set(Apply(ease, elapsed / seconds));
            yield return Wait.NextFrame;
            elapsed += time.Delta;
        }
        set(1f);
    }

    // Each tween reads its start value when it begins, not when it is created, so sequences chain.

    public static IEnumerator<Wait> Scale(GameTime time, UiRect rect, float to, float seconds, Ease ease = Ease.Linear)
    {
        var from = rect.Scale;
        var target = new Vector2(to, to);
        var steps = Run(time, seconds, ease, f => rect.Scale = Vector2.Lerp(from, target, f));
        while (steps.MoveNext()) yield return steps.Current;
    }

    public static IEnumerator<Wait> Opacity(GameTime time, UiRect rect, float to, float seconds, Ease ease = Ease.Linear)
    {
        var from = rect.Opacity;
        var steps = Run(time, seconds, ease, f => rect.Opacity = from + (to - from) * f);
        while (steps.MoveNext()) yield return steps.Current;
    }

    public static IEnumerator<Wait> Move(GameTime time, UiRect rect, Vector2 to, float seconds, Ease ease = Ease.Linear)
    {
        var from = rect.Position;
        var steps = Run(time, seconds, ease, f => rect.Position = Vector2.Lerp(from, to, f));
        while (steps.MoveNext()) yield return steps.Current;
    }

    public static IEnumerator<Wait> Color(GameTime time, Image image, Kestrel.Engine.Color to, float seconds)
    {
        var from = image.Color;
        var steps = Run(time, seconds, Ease.Linear, f => image.Color = new Kestrel.Engine.Color(
            from.R + (to.R - from.R) * f, from.G + (to.G - from.G) * f, from.B + (to.B - from.B) * f, from.A + (to.A - from.A) * f));
        while (steps.MoveNext()) yield return steps.Current;
    }

    /// <summary>Runs the steps one after another.</summary>
    public static IEnumerator<Wait> Sequence(params IEnumerator<Wait>[] steps)
    {
        foreach (var step in steps)
            while (step.MoveNext()) yield return step.Current;
    }

    /// <summary>Runs the steps side by side, each frame advancing every unfinished one.</summary>
    public static IEnumerator<Wait> Together(params IEnumerator<Wait>[] steps)
    {
        var running = new List<IEnumerator<Wait>>(steps);
        while (running.Count > 0)
        {
            for (var i = running.Count - 1; i >= 0; i--)
                if (!running[i].MoveNext()) running.RemoveAt(i);
            if (running.Count > 0) yield return Wait.NextFrame;
        }
    }

    /// <summary>Runs <paramref name="action"/> when reached in a sequence.</summary>
    public static IEnumerator<Wait> Call(Action action)
    {
        action();
        yield break;
    }
}
