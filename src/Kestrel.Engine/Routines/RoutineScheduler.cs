/*
 * Drives each routine by stepping its enumerator whenever the wait it last yielded is satisfied.
 * Start lists a routine and runs it at once up to its first yield; later steps come from Tick or,
 * for end-of-frame waits, TickEndOfFrame, both through Advance. Stopping only marks a routine
 * done: its entry stays in the shared list until Compact runs after a pass, so indexes hold while
 * routine code starts or stops others.
 */
namespace Kestrel.Engine.Routines;

/// <summary>Resumes waiting routines once per frame (and at the end of the frame for end-of-frame waits).</summary>
public sealed class RoutineScheduler
{
    private readonly GameRuntime _runtime;
    private readonly List<Routine> _routines = [];
    private bool _dirty;

    internal RoutineScheduler(GameRuntime runtime) { _runtime = runtime; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps);
        // A refused routine never enters the list, yet the caller still gets a Routine, already
        // done, so a wait on it ends.
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            _runtime.Services.Log.Warning($"routine not started: {owner} is inactive");
            r.Finish();
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
        _dirty = true;
    }

    internal void StopAllOn(SceneObject obj)
    {
        // The object itself counts as under itself, so its own routines stop along with those of
        // its descendants.
        foreach (var r in _routines)
            if (!r.IsDone && IsUnder(r.Owner.SceneObject, obj)) r.Stop();
        _dirty = true;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>After the fixed steps of a frame: lets fixed-step waits through.</summary>
    internal void NoteFixedStep()
    {
        foreach (var r in _routines) if (r.Current.Kind == Wait.WaitKind.FixedStep) r.FixedSeen = true;
    }

    /// <summary>The once-per-frame resume, after the updates.</summary>
    internal void Tick(GameTime time)
    {
        // Routines started by a step during this pass land beyond n and are left for a later pass.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            // Routine.Stop called from elsewhere cannot set the flag, so such routines are noticed
            // here.
            if (r.IsDone) { _dirty = true; continue; }
            // Deactivation ends a routine for good; showing the object again does not resume it.
            if (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy) { r.Stop(); _dirty = true; continue; }
            var w = r.Current;
            // A wait begun during this frame (a routine started or resumed in Update) counts from the next one,
            // so Seconds(1.5) is 90 frames at 60 fps and NextFrame really is the next frame.
            if (r.WaitFrame == time.FrameCount && w.Kind != Wait.WaitKind.EndOfFrame) continue;
            bool ready;
            switch (w.Kind)
            {
                case Wait.WaitKind.NextFrame: ready = true; break;
                case Wait.WaitKind.Seconds:
                    r.Waited += time.FrameDelta;
                    // Ninety deltas of 1/60 may sum to just under 1.5; the microsecond of slack
                    // avoids waiting one frame more.
                    ready = r.Waited + 1e-6 >= w.Amount;
                    break;
                case Wait.WaitKind.RealSeconds:
                    r.Waited += time.UnscaledDelta;
                    ready = r.Waited + 1e-6 >= w.Amount;
                    break;
                case Wait.WaitKind.Until:
                    ready = Check(r, w.Condition!);
                    break;
                // A stopped or failed inner routine counts as done too. If it finishes earlier in
                // this pass, the waiter resumes in the same frame.
                case Wait.WaitKind.Routine: ready = w.Inner!.IsDone; break;
                case Wait.WaitKind.FixedStep: ready = r.FixedSeen; break;
                default: ready = false; break; // end-of-frame waits resume in TickEndOfFrame
            }
            if (ready) Advance(r);
        }
        Compact();
    }

    internal void TickEndOfFrame()
    {
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Current.Kind != Wait.WaitKind.EndOfFrame) continue;
            if (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy) { r.Stop(); _dirty = true; continue; }
            Advance(r);
        }
        Compact();
    }

    private bool Check(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            _runtime.Services.Log.Exception(e, $"routine of {r.Owner}");
            r.Stop();
            return false;
        }
    }

    /// <summary>
    /// Runs routine code up to its next yield; an exception there is logged and ends only this
    /// routine.
    /// </summary>
    private void Advance(Routine r)
    {
        try
        {
            if (r.Steps.MoveNext())
            {
                r.Current = r.Steps.Current;
                r.WaitFrame = _runtime.Time.FrameCount;
                // Overshoot is dropped: Seconds(0.05) at 30 fps resumes after 0.067, and the next
                // wait starts from zero.
                r.Waited = 0;
                r.FixedSeen = false;
            }
            else { r.Finish(); _dirty = true; }
        }
        catch (Exception e)
        {
            _runtime.Services.Log.Exception(e, $"routine of {r.Owner}");
            r.Stop();
            _dirty = true;
        }
    }

    private void Compact()
    {
        if (!_dirty) return;
        _routines.RemoveAll(static r => r.IsDone);
        _dirty = false;
    }
}
