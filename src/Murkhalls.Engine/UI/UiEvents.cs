using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>One pointer event: the mouse (id −1) or a finger, where it is, and what it pressed.</summary>
public sealed class PointerEvent
{
    public const int MouseId = -1;
    public int PointerId { get; internal set; }
    /// <summary>Framebuffer pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>The topmost touch-blocking element under the pointer when the event was raised.</summary>
    public SceneObject? Target { get; internal set; }
    /// <summary>The object that received the pointer-down of this press.</summary>
    public SceneObject? PressObject { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>
/// Routes the mouse and every finger to the interface: each hits the topmost shown, touch-blocking
/// element; a press goes to the nearest object at or above it that handles pointer-down, and a click to
/// the nearest click handler when the press and the release land on the same one.
/// </summary>
public static class UiEvents
{
    private sealed class PointerState
    {
        public int Id;
        public bool Down;
        public Vector2 Position;
        public SceneObject? Hovered;
        public SceneObject? PressHandler;   // received the pointer-down
        public SceneObject? ClickCandidate; // the click handler the press landed on
        public SceneObject? UpHandler;
        public bool Alive;
    }

    private static readonly List<PointerState> Pointers = new();
    private static readonly PointerEvent Ev = new();
    private static readonly List<SceneObject> ChainA = new(), ChainB = new();

    /// <summary>The element last pressed (a pressed button shows its selected tint until another press).</summary>
    public static SceneObject? Selected { get; set; }

    /// <summary>Whether this finger (or the mouse, id −1) is over a touch-blocking interface element.</summary>
    public static bool IsPointerOverUi(int pointerId = PointerEvent.MouseId)
    {
        foreach (var p in Pointers)
            if (p.Id == pointerId && p.Alive) return p.Hovered != null && p.Hovered.IsAlive;
        if (pointerId == PointerEvent.MouseId)
            return !Input.CursorLocked && Raycast(Input.MousePosition) != null;
        return Input.TryGetTouch(pointerId, out var t) && Raycast(t.Position) != null;
    }

    /// <summary>The topmost shown, touch-blocking element at a screen point, or null.</summary>
    public static SceneObject? Raycast(Vector2 screen)
    {
        var g = UiSystem.HitTest(screen);
        return g?.Object;
    }

    internal static void Process()
    {
        for (int i = 0; i < Pointers.Count; i++) Pointers[i].Alive = false;

        // The mouse: not while the cursor is locked for mouse look.
        if (Input.MousePresent && !Input.CursorLocked)
        {
            var p = Get(PointerEvent.MouseId);
            p.Alive = true;
            Move(p, Input.MousePosition);
            if (Input.GetMouseButtonDown(MouseButton.Left)) Press(p);
            if (Input.GetMouseButtonUp(MouseButton.Left)) Release(p, click: true);
        }
        else if (Find(PointerEvent.MouseId) is { } m)
        {
            Release(m, click: false);
            Move(m, null);
        }

        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            var p = Get(t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    p.Alive = true;
                    Move(p, t.Position);
                    Press(p);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    p.Alive = true;
                    Move(p, t.Position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Move(p, t.Position);
                    Release(p, click: t.Phase == TouchPhase.Ended);
                    Move(p, null);
                    break;
            }
        }
        // Forget fingers that are gone; keep the mouse's entry.
        for (int i = Pointers.Count - 1; i >= 0; i--)
        {
            var p = Pointers[i];
            if (p.Alive || p.Id == PointerEvent.MouseId) continue;
            if (p.Down) Release(p, click: false);
            Move(p, null);
            Pointers.RemoveAt(i);
        }
    }

    private static PointerState? Find(int id)
    {
        for (int i = 0; i < Pointers.Count; i++) if (Pointers[i].Id == id) return Pointers[i];
        return null;
    }

    private static PointerState Get(int id)
    {
        var p = Find(id);
        if (p == null) { p = new PointerState { Id = id }; Pointers.Add(p); }
        return p;
    }

    private static void Fill(PointerState p)
    {
        Ev.PointerId = p.Id;
        Ev.Position = p.Position;
        Ev.Target = p.Hovered;
        Ev.PressObject = p.PressHandler;
    }

    /// <summary>Updates what the pointer is over (null position: it left) and sends enter and exit.</summary>
    private static void Move(PointerState p, Vector2? position)
    {
        SceneObject? now = null;
        if (position is { } pos) { p.Position = pos; now = Raycast(pos); }
        var before = p.Hovered;
        if (before != null && !before.IsAlive) before = null;
        if (ReferenceEquals(before, now)) { p.Hovered = now; return; }
        Chain(before, ChainA);
        Chain(now, ChainB);
        p.Hovered = now;
        Fill(p);
        foreach (var o in ChainA) if (!ChainB.Contains(o)) Send<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e));
        foreach (var o in ChainB) if (!ChainA.Contains(o)) Send<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e));
    }

    private static void Chain(SceneObject? o, List<SceneObject> into)
    {
        into.Clear();
        for (var t = o?.Transform; t != null; t = t.Parent) into.Add(t.Object);
    }

    private static void Press(PointerState p)
    {
        p.Down = true;
        Fill(p);
        p.PressHandler = Nearest<IPointerDownHandler>(p.Hovered);
        p.ClickCandidate = Nearest<IPointerClickHandler>(p.Hovered);
        p.UpHandler = Nearest<IPointerUpHandler>(p.Hovered) ;
        Selected = p.PressHandler ?? p.ClickCandidate;
        Ev.PressObject = p.PressHandler;
        if (p.PressHandler != null) Send<IPointerDownHandler>(p.PressHandler, static (h, e) => h.OnPointerDown(e));
    }

    private static void Release(PointerState p, bool click)
    {
        if (!p.Down) return;
        p.Down = false;
        Fill(p);
        if (p.UpHandler != null && p.UpHandler.IsAlive) Send<IPointerUpHandler>(p.UpHandler, static (h, e) => h.OnPointerUp(e));
        if (click && p.ClickCandidate != null && p.ClickCandidate.IsAlive
            && ReferenceEquals(Nearest<IPointerClickHandler>(p.Hovered), p.ClickCandidate))
            Send<IPointerClickHandler>(p.ClickCandidate, static (h, e) => h.OnPointerClick(e));
        p.PressHandler = p.ClickCandidate = p.UpHandler = null;
    }

    /// <summary>Whether this pointer is held down on (or above) the object.</summary>
    internal static bool IsHeldOn(SceneObject o, out bool over)
    {
        over = false;
        bool held = false;
        foreach (var p in Pointers)
        {
            if (!p.Down) continue;
            if (ReferenceEquals(p.UpHandler, o) || ReferenceEquals(p.PressHandler, o) || ReferenceEquals(p.ClickCandidate, o))
            {
                held = true;
                if (IsAtOrBelow(p.Hovered, o)) over = true;
            }
        }
        return held;
    }

    internal static bool IsHovered(SceneObject o)
    {
        foreach (var p in Pointers) if (IsAtOrBelow(p.Hovered, o)) return true;
        return false;
    }

    private static bool IsAtOrBelow(SceneObject? hit, SceneObject o)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent) if (ReferenceEquals(t.Object, o)) return true;
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="o"/> with an active handler of type T.</summary>
    public static SceneObject? Nearest<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Object;
        }
        return null;
    }

    private static void Send<T>(SceneObject o, Action<T, PointerEvent> call) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, Ev); }
            catch (Exception e)
            {
                if (Scene.RethrowExceptions) throw;
                Log.Error($"{comps[i].GetType().Name} on '{o.Name}' failed in a pointer event: {e}");
            }
        }
    }

    internal static void Reset()
    {
        Pointers.Clear();
        Selected = null;
    }
}
