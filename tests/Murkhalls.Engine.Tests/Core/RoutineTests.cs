/*
 * Checks how routines, which are C# iterators started on a component, move forward with the frames
 * of a HeadlessHost. Each test makes a host first, starts one or more routines, then advances time
 * with Step (one frame) or Run (a span cut into frames) and looks at a log, flags or counters that
 * the iterator bodies changed. The host must exist before the scene objects and stay alive to the
 * end, because Time, Scene and the routines all hang on its frames. The last test leaves routines
 * aside and checks the frame deltas that game-time waits depend on.
 */
using System.Collections;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Owner : Component { }

    private static Owner MakeOwner(string name = "owner") => new SceneObject(name).AddComponent<Owner>();

    [Fact]
    public void FirstStepRunsSynchronouslyAndNullWaitsOneFrame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            yield return null;
            log.Add("c");
        }
        // StartRoutine runs the body up to its first yield before it returns, so "a" is logged
        // with no Step.
        var r = MakeOwner().StartRoutine(Body());
        Assert.Equal("a", string.Join("", log));
        host.Step();
        Assert.Equal("ab", string.Join("", log));
        host.Step();
        Assert.Equal("abc", string.Join("", log));
        // The step that logs "c" also runs off the end of the body, so the routine counts as
        // finished in that same frame.
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void GameTimeWaitsStopAtTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        using var host = new HeadlessHost();
        bool game = false, real = false;
        IEnumerator Game() { yield return new WaitForSeconds(0.5f); game = true; }
        IEnumerator Real() { yield return new WaitForRealSeconds(0.5f); real = true; }
        var o = MakeOwner();
        o.StartRoutine(Game());
        o.StartRoutine(Real());
        // Both waits are already pending when the scale drops to zero. The run then adds 1 s of
        // real time and no game time.
        Time.TimeScale = 0f;
        host.Run(1f, 0.05f);
        Assert.True(real);
        Assert.False(game);
        Time.TimeScale = 1f;
        // 0.45 s of the 0.5 s game wait is not enough; the next 0.1 s takes it to 0.55 s. Stopping
        // a frame short and going a frame over keeps rounding out of the result.
        host.Run(0.45f, 0.05f);
        Assert.False(game);
        host.Run(0.1f, 0.05f);
        Assert.True(game);
    }

    [Fact]
    public void NestedRoutineRunsInlineAndStopAllCutsItsWait()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitForSeconds(1f);
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            log.Add("outer-start");
            yield return Inner();
            log.Add("outer-end");
        }
        var o = MakeOwner();
        var r = o.StartRoutine(Outer());
        Assert.Equal(new[] { "outer-start", "inner-start" }, log);
        host.Run(0.5f, 0.1f);
        // The inner 1 s wait is half done here. The 2 s that follow would finish it if either
        // level were still alive, so an unchanged log proves both were cut.
        o.StopAllRoutines();
        host.Run(2f, 0.1f);
        Assert.Equal(new[] { "outer-start", "inner-start" }, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void NestedRoutineCompletesThenOuterContinuesSameFrame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitForSeconds(0.2f); log.Add("inner-end"); }
        IEnumerator Outer() { yield return Inner(); log.Add($"outer-end@{Time.FrameCount}"); }
        MakeOwner().StartRoutine(Outer());
        host.Run(0.2f, 0.1f);
        Assert.Equal(new[] { "inner-end", "outer-end@2" }, log);
    }

    [Fact]
    public void WaitUntilAndWaitingOnAnotherRoutine()
    {
        using var host = new HeadlessHost();
        bool flag = false, afterFlag = false, afterOther = false;
        IEnumerator Flagged() { yield return new WaitUntil(() => flag); afterFlag = true; }
        var o = MakeOwner();
        var first = o.StartRoutine(Flagged());
        // Yields the handle of a routine that is already running, so this one waits for its end
        // and does not start a second copy.
        IEnumerator Follower() { yield return first; afterOther = true; }
        o.StartRoutine(Follower());
        host.Run(0.5f);
        Assert.False(afterFlag);
        flag = true;
        host.Step();
        Assert.True(afterFlag);
        host.Step();
        Assert.True(afterOther);
    }

    [Fact]
    public void RoutineEndsWithItsOwnerButOthersGoOn()
    {
        using var host = new HeadlessHost();
        int a = 0, b = 0;
        // The yield inside the endless loop hands control back; without it StartRoutine would
        // never return.
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var oa = MakeOwner("a");
        var ob = MakeOwner("b");
        oa.StartRoutine(Count(() => a++));
        ob.StartRoutine(Count(() => b++));
        host.Step();
        Scene.Destroy(oa.Object);
        host.Run(0.1f);
        // One tick came at the start and one in the single step. Destroying the owner stops the
        // third, while b keeps counting.
        Assert.Equal(2, a);
        Assert.True(b > 3);
    }

    [Fact]
    public void ScaledDeltaIsCappedButUnscaledIsNot()
    {
        using var host = new HeadlessHost();
        host.Step(2f);
        // A 2 s frame counts as a third of a second of game time, but the unscaled delta keeps the
        // full 2 s.
        Assert.Equal(1f / 3f, Time.DeltaTime, 6);
        Assert.Equal(2f, Time.UnscaledDeltaTime);
        Time.TimeScale = 0.5f;
        host.Step(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        // The clock sums the capped and scaled deltas: 0.3333 + 0.05 = 0.3833, not 2.1.
        Assert.Equal(1f / 3f + 0.05f, Time.TimeSinceStart, 5);
    }
}
