using System.Collections;

namespace Murkhalls.Engine;

/// <summary>Yielded by a routine: resume after this many seconds of scaled (game) time.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yielded by a routine: resume after this many seconds of real time (goes on while paused).</summary>
public sealed class WaitForRealSeconds
{
    public readonly float Seconds;
    public WaitForRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yielded by a routine: resume on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running routine: a stack of iterators, the innermost running, owned by a component.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal float Elapsed;
    internal int LastStepFrame = -1;

    internal Routine(Component owner) { Owner = owner; }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Resumes routines once per frame, after the per-frame calls. A yielded <c>null</c> waits one frame; a
/// yielded iterator runs nested (its first step at once); a yielded <see cref="Routine"/> waits for it to end.
/// </summary>
public static class Routines
{
    private static readonly List<Routine> Active = new();
    private static readonly List<Routine> Buffer = new();

    public static int Count => Active.Count;

    public static Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        r.Stack.Push(body);
        if (!owner.IsAlive) { r.IsRunning = false; return r; }
        Active.Add(r);
        Step(r, fresh: true);
        return r;
    }

    public static void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        r.Stack.Clear();
        r.Waiting = null;
    }

    public static void StopAll(Component owner)
    {
        for (int i = 0; i < Active.Count; i++)
            if (Active[i].Owner == owner) Stop(Active[i]);
    }

    internal static void ResumeAll()
    {
        if (Active.Count == 0) return;
        Buffer.Clear();
        Buffer.AddRange(Active);
        foreach (var r in Buffer)
        {
            if (!r.IsRunning) continue;
            if (!r.Owner.IsAlive) { Stop(r); continue; }
            if (r.LastStepFrame == Time.FrameCount) continue;
            Step(r, fresh: false);
        }
        Active.RemoveAll(static r => !r.IsRunning);
    }

    private static void Step(Routine r, bool fresh)
    {
        if (!fresh && !WaitOver(r)) return;
        r.Waiting = null;
        r.LastStepFrame = Time.FrameCount;
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            IEnumerator top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Stop(r);
                if (Scene.RethrowExceptions) throw new InvalidOperationException($"Routine of {r.Owner} failed", e);
                Log.Error($"Routine of {r.Owner} failed: {e}");
                return;
            }
            if (!r.IsRunning) return;
            if (!more) { r.Stack.Pop(); continue; }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Waiting = other;
                    return;
                case WaitForSeconds:
                case WaitForRealSeconds:
                    r.Elapsed = 0f;
                    r.Waiting = y;
                    return;
                case WaitUntil wu:
                    r.Waiting = wu;
                    return;
                default:
                    // Unknown yields wait one frame.
                    return;
            }
        }
    }

    private static bool WaitOver(Routine r)
    {
        switch (r.Waiting)
        {
            case WaitForSeconds w:
                r.Elapsed += Time.DeltaTime;
                return r.Elapsed >= w.Seconds - 1e-6f;
            case WaitForRealSeconds w:
                r.Elapsed += Time.UnscaledDeltaTime;
                return r.Elapsed >= w.Seconds - 1e-6f;
            case Routine other:
                return !other.IsRunning;
            case WaitUntil wu:
                return wu.Condition();
            default:
                return true;
        }
    }

    internal static void Reset()
    {
        Active.Clear();
        Buffer.Clear();
    }
}
