/*
 * Runs iterator bodies piecewise across frames on behalf of a component. Start advances a body to
 * its first yield before returning, and Step later resumes each routine whose wake time and wake
 * frame have both come. Both go through Advance, which turns the yielded value into the next wake
 * point and sets IsDone when the body ends. Stopping only sets IsDone; the routine leaves the list
 * when Step next reaches it.
 */
using System.Collections;

namespace Parade.Engine;

/// <summary>Yield from a routine to resume once this much game time has passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield from a routine to resume after this many frames.</summary>
public sealed class WaitFrames
{
    public WaitFrames(int frames) => Frames = frames;
    public int Frames { get; }
}

/// <summary>A running routine: an iterator stepped once per frame until it ends or its owner goes away.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top iterator is the one being run; those below it wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal double WakeTime;
    internal int WakeFrame;
    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}

/// <summary>Steps routines in the routine phase of each frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    private readonly List<Routine> started = new();
    private readonly World world;
    private bool stepping;

    internal RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count + started.Count;

    /// <summary>Starts a routine; its first step runs at once, up to its first yield.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        owner.OwnsRoutines = true;
        // Runs before the routine is in either list, so a body that ends or throws here is never
        // stored.
        Advance(r);
        if (!r.IsDone)
        {
            // During a pass the new routine waits in the second list, so the one Step is
            // compacting keeps its length.
            if (stepping) started.Add(r);
            else routines.Add(r);
        }
        return r;
    }

    public void Stop(Routine r) => r.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in started) if (r.Owner == owner) r.IsDone = true;
    }

    internal void Step()
    {
        stepping = true;
        try
        {
            int write = 0;
            for (int i = 0; i < routines.Count; i++)
            {
                var r = routines[i];
                // An inactive owner ends its routines rather than pausing them; activating it
                // again does not resume them.
                if (!r.IsDone && (r.Owner.IsDestroyed || r.Owner.PendingDestroy || !r.Owner.SceneObject.ActiveInHierarchy)) r.IsDone = true;
                if (!r.IsDone && world.Clock.TimeAsDouble >= r.WakeTime && world.Clock.FrameCount >= r.WakeFrame) Advance(r);
                // Survivors slide down in order: with A, B, C and B done, C moves to index 1 and
                // RemoveRange cuts the last slot.
                if (!r.IsDone) routines[write++] = r;
            }
            routines.RemoveRange(write, routines.Count - write);
        }
        finally
        {
            stepping = false;
            if (started.Count > 0) { routines.AddRange(started); started.Clear(); }
        }
    }

    private void Advance(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            // A throw at any depth ends the whole routine, outer iterators included, while other
            // routines keep running.
            try { more = top.MoveNext(); }
            catch (Exception e) { world.Logger.Exception(e); r.IsDone = true; return; }
            // The parent iterator continues at once, in the same frame.
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    r.WakeTime = world.Clock.TimeAsDouble + w.Seconds;
                    // Even a zero wait gives up the rest of this frame.
                    r.WakeFrame = world.Clock.FrameCount + 1;
                    return;
                case WaitFrames f:
                    r.WakeTime = 0;
                    // At frame 10, a wait of 3 resumes at frame 13, and a wait of 0 at frame 11.
                    r.WakeFrame = world.Clock.FrameCount + Math.Max(1, f.Frames);
                    return;
                default:
                    r.WakeTime = 0;
                    r.WakeFrame = world.Clock.FrameCount + 1;
                    return;
            }
        }
        r.IsDone = true;
    }

    internal void Clear() { routines.Clear(); started.Clear(); }
}
