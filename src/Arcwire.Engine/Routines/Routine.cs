using System.Collections;

namespace Arcwire.Engine;

/// <summary>
/// A running resumable routine. Yields: <c>null</c> (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, another <see cref="IEnumerator"/> (run nested, at once) or a
/// <see cref="Routine"/> (wait until it ends). A routine stops when its component's object is
/// deactivated or destroyed, or when stopped; stopping from inside itself is safe.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Other }

    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new(4);
    internal WaitKind wait;
    internal int waitFrame;
    internal double resumeAt;
    internal Routine? waitingOn;
    internal bool running;   // inside MoveNext now

    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        owner.routines?.Remove(this);
    }
}

/// <summary>Runs every routine of one world in its frame phases.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> live = new(256);
    private bool inEndPhase;

    public RoutineScheduler(World world) { this.world = world; }

    public int Count => live.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            // Like a routine on an inactive object: it never runs.
            r.IsDone = true;
            return r;
        }
        (owner.routines ??= new List<Routine>(2)).Add(r);
        live.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Resumes routines whose wait is over (null, seconds, other routines).</summary>
    public void RunFrame()
    {
        int frame = world.time.frameCount;
        double now = world.time.timeAsDouble;
        int n = live.Count;
        for (int i = 0; i < n && i < live.Count; i++)
        {
            var r = live[i];
            if (r.IsDone || r.running) continue;
            bool ready = r.wait switch
            {
                Routine.WaitKind.NextFrame or Routine.WaitKind.Other => frame > r.waitFrame,
                Routine.WaitKind.Seconds => frame > r.waitFrame && now >= r.resumeAt - 1e-6,
                Routine.WaitKind.None => r.waitingOn is null || r.waitingOn.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of this frame.</summary>
    public void RunEndOfFrame()
    {
        int frame = world.time.frameCount;
        inEndPhase = true;
        try
        {
            int n = live.Count;
            for (int i = 0; i < n && i < live.Count; i++)
            {
                var r = live[i];
                if (r.IsDone || r.running || r.wait != Routine.WaitKind.EndOfFrame) continue;
                if (r.waitFrame <= frame) Advance(r);
            }
        }
        finally { inEndPhase = false; }
        Compact();
    }

    private void Compact()
    {
        int j = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (!r.IsDone) live[j++] = r;
        }
        if (j < live.Count) live.RemoveRange(j, live.Count - j);
    }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    private void Advance(Routine r)
    {
        r.running = true;
        try
        {
            while (!r.IsDone)
            {
                if (r.stack.Count == 0) { Finish(r); return; }
                var top = r.stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    world.ReportException(e);
                    Finish(r);
                    return;
                }
                if (r.IsDone) return;          // stopped itself
                if (!more) { r.stack.Pop(); continue; }
                var y = top.Current;
                switch (y)
                {
                    case null:
                        r.wait = Routine.WaitKind.NextFrame;
                        r.waitFrame = world.time.frameCount;
                        return;
                    case WaitForSeconds ws:
                        r.wait = Routine.WaitKind.Seconds;
                        r.waitFrame = world.time.frameCount;
                        r.resumeAt = world.time.timeAsDouble + ws.seconds;
                        return;
                    case WaitForEndOfFrame:
                        r.wait = Routine.WaitKind.EndOfFrame;
                        r.waitFrame = inEndPhase ? world.time.frameCount + 1 : world.time.frameCount;
                        return;
                    case IEnumerator nested:
                        r.stack.Push(nested);
                        continue;
                    case Routine other:
                        if (other.IsDone) continue;
                        r.wait = Routine.WaitKind.None;
                        r.waitingOn = other;
                        return;
                    default:
                        r.wait = Routine.WaitKind.Other;
                        r.waitFrame = world.time.frameCount;
                        return;
                }
            }
        }
        finally { r.running = false; }
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        r.owner.routines?.Remove(r);
    }
}
