namespace Kestrel.Engine.Routines;

/// <summary>A running waiting routine. It ends when its steps end, when stopped, or when its owner's object goes away.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps) { Owner = owner; Steps = steps; }

    public Component Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    internal Wait Current;
    internal double Waited;
    internal bool FixedSeen;
    /// <summary>Frame in which the current wait began: that frame's time and checks do not count towards it.</summary>
    internal long WaitFrame;

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        try { Steps.Dispose(); } catch { /* a routine's finally block failing must not take the frame down */ }
    }

    internal void Finish() => Stop();
}
