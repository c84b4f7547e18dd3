/*
 * Keeps the lists of root objects and registered components, and drives the engine calls over
 * them. Register files a component under the calls its type overrides; RunUpdate runs the
 * outstanding Start calls and then Update, while RunLateUpdate and SendApplicationPause walk lists
 * of their own. Destroying happens in two steps: the target is marked and queued at once, so the
 * loops skip it, and FlushDestroyed later makes the disable and destroy calls and purges the
 * lists. All state is static, and nothing here takes a lock.
 */
namespace Murkhalls.Engine;

/// <summary>
/// The one scene: its root objects, the components that receive per-frame calls, and the queue of
/// objects destroyed this frame.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> Roots = new();
    private static readonly List<Component> Updatables = new();
    private static readonly List<Component> LateUpdatables = new();
    private static readonly List<Component> Unstarted = new();
    private static readonly List<Component> PauseListeners = new();
    private static readonly List<SceneObject> DestroyQueue = new();
    private static readonly List<Component> ComponentDestroyQueue = new();
    /// <summary>
    /// Set whenever something is queued for destruction, so FlushDestroyed can return early when
    /// there is nothing to do.
    /// </summary>
    private static bool _compactNeeded;

    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    internal static void AddRoot(SceneObject o) => Roots.Add(o);
    internal static void RemoveRoot(SceneObject o) => Roots.Remove(o);
    internal static int RootIndex(SceneObject o) => Roots.IndexOf(o);

    internal static void Register(Component c)
    {
        if (c.Kind.HasUpdate) Updatables.Add(c);
        if (c.Kind.HasLateUpdate) LateUpdatables.Add(c);
        if (c.Kind.HasPause) PauseListeners.Add(c);
        // Added even when the type has no Start of its own, because RunStarts sets the Started
        // flag that Update and LateUpdate require.
        Unstarted.Add(c);
    }

    /// <summary>
    /// Goes through the roots in list order and returns the first active object whose name matches
    /// exactly, case included; null when none does.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        for (int i = 0; i < Roots.Count; i++)
        {
            foreach (var o in Roots[i].Walk())
                if (o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>Every live component of type T in the scene, inactive ones included.</summary>
    public static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < Roots.Count; i++) list.AddRange(Roots[i].GetComponentsInChildren<T>(true));
        return list;
    }

    /// <summary>Destroys the object and its subtree: it stops at once and leaves the tree at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || !o.IsAlive) return;
        bool wasActive = o.ActiveInHierarchy;
        foreach (var d in o.Walk())
        {
            if (!d.IsAlive) continue;
            d.DestroyPending = true;
            // Components get no mark of their own here; their IsAlive turns false through their
            // object's. Routines have to be stopped explicitly.
            foreach (var c in d.Components) Routines.StopAll(c);
        }
        // Only the top of the subtree is queued, since FinishObject walks down from it.
        DestroyQueue.Add(o);
        _compactNeeded = true;
        _ = wasActive;
    }

    public static void DestroyComponent(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        c.DestroyPending = true;
        Routines.StopAll(c);
        ComponentDestroyQueue.Add(c);
        _compactNeeded = true;
    }

    internal static void RunStarts()
    {
        if (Unstarted.Count == 0) return;
        // The count is fixed up front: with 3 waiting, a component registered by one of their
        // Start calls lands at index 3 and waits for the next run.
        int n = Unstarted.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Unstarted[i];
            // An inactive or disabled component stays in the list and gets its Start in a later
            // run, once it is active.
            if (c.Started || !c.IsActiveAndEnabled) continue;
            // Set before the call, so a Start that throws is not repeated and the component still
            // goes on to Update.
            c.Started = true;
            try { c.CallStart(); } catch (Exception e) { Report(c, "Start", e); }
        }
        Unstarted.RemoveAll(c => c.Started || c.Destroyed || c.DestroyPending);
    }

    internal static void RunUpdate()
    {
        RunStarts();
        int n = Updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Updatables[i];
            // A component registered or activated since RunStarts has not started yet, so its
            // first Update waits for a later frame.
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallUpdate(); } catch (Exception e) { Report(c, "Update", e); }
        }
    }

    internal static void RunLateUpdate()
    {
        int n = LateUpdatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = LateUpdatables[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallLateUpdate(); } catch (Exception e) { Report(c, "LateUpdate", e); }
        }
    }

    public static void SendApplicationPause(bool paused)
    {
        int n = PauseListeners.Count;
        for (int i = 0; i < n; i++)
        {
            var c = PauseListeners[i];
            // Started is not checked, so this call can reach a component before its Start.
            if (c.IsActiveAndEnabled) c.CallOnApplicationPause(paused);
        }
    }

    /// <summary>Carries out the destroys of this frame: disable and destroy calls, then removal from the tree.</summary>
    internal static void FlushDestroyed()
    {
        if (!_compactNeeded) return;
        // Destroy calls made from OnDestroy land in the same flush.
        while (DestroyQueue.Count > 0 || ComponentDestroyQueue.Count > 0)
        {
            if (ComponentDestroyQueue.Count > 0)
            {
                // Copied and cleared before the calls, because OnDisable or OnDestroy may queue
                // more; those are picked up by the next turn of the loop.
                var comps = ComponentDestroyQueue.ToArray();
                ComponentDestroyQueue.Clear();
                foreach (var c in comps) FinishComponent(c);
            }
            if (DestroyQueue.Count > 0)
            {
                var objs = DestroyQueue.ToArray();
                DestroyQueue.Clear();
                foreach (var o in objs) FinishObject(o);
            }
        }
        Updatables.RemoveAll(IsGone);
        LateUpdatables.RemoveAll(IsGone);
        PauseListeners.RemoveAll(IsGone);
        Unstarted.RemoveAll(IsGone);
        _compactNeeded = false;
    }

    private static bool IsGone(Component c) => c.Destroyed;

    /// <summary>When set (tests), a failing per-frame call is rethrown instead of logged.</summary>
    public static bool RethrowExceptions { get; set; }

    internal static void Report(Component c, string call, Exception e)
    {
        // Thrown from inside the caller's catch, this ends the whole pass; when only logged, the
        // loop moves on to the next component.
        if (RethrowExceptions) throw new InvalidOperationException($"{c.GetType().Name}.{call} on '{c.Object.Name}' failed", e);
        Log.Error($"{c.GetType().Name}.{call} on '{c.Object.Name}' failed: {e}");
    }

    private static void FinishComponent(Component c)
    {
        if (c.Destroyed) return;
        // OnDisable is only sent to balance an earlier OnEnable, and a component that never awoke
        // gets no OnDestroy either.
        if (c.EnabledCalled) { c.EnabledCalled = false; SafeCall(c, static x => x.CallOnDisable()); }
        if (c.Awoken) SafeCall(c, static x => x.CallOnDestroy());
        c.Destroyed = true;
        c.Object.RemoveComponent(c);
    }

    private static void FinishObject(SceneObject o)
    {
        if (o.Destroyed) return;
        // Parents before children; each object's components in the order they were added.
        foreach (var d in o.Walk().ToList())
        {
            foreach (var c in d.Components.ToArray())
            {
                if (c.Destroyed) continue;
                if (c.EnabledCalled) { c.EnabledCalled = false; SafeCall(c, static x => x.CallOnDisable()); }
                if (c.Awoken) SafeCall(c, static x => x.CallOnDestroy());
                // Unlike FinishComponent, this leaves the component attached to its object, as the
                // whole subtree is dropped together.
                c.Destroyed = true;
            }
            d.Destroyed = true;
        }
        o.Transform.DetachForDestroy();
    }

    private static void SafeCall(Component c, Action<Component> call)
    {
        // Logs even when RethrowExceptions is set, so a failing OnDisable does not keep OnDestroy
        // or the remaining components from being handled.
        try { call(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Object.Name}' failed while being destroyed: {e}"); }
    }

    /// <summary>Drops everything at once, without destroy calls (used between test runs and at shutdown).</summary>
    internal static void Reset()
    {
        // Only the lists are emptied; flags on the dropped objects and components stay as they
        // were.
        Roots.Clear();
        Updatables.Clear();
        LateUpdatables.Clear();
        Unstarted.Clear();
        PauseListeners.Clear();
        DestroyQueue.Clear();
        ComponentDestroyQueue.Clear();
        _compactNeeded = false;
    }

    /// <summary>Destroys every root object with the usual calls, flushing at once (used when the window closes).</summary>
    internal static void DestroyAll()
    {
        // Works from a snapshot, so a root created by one of the destroy calls is not itself
        // destroyed here.
        foreach (var r in Roots.ToArray()) Destroy(r);
        FlushDestroyed();
    }
}
