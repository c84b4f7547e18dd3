using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>Keyboard keys the game can read (a back end maps them to its own codes).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame; positions in framebuffer pixels, origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>A finger as a device reports it: a stable id and where it is now.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// Where input comes from: the window's devices, or a script in tests. Positions are framebuffer pixels
/// with the origin at the bottom left.
/// </summary>
public interface IInputSource
{
    /// <summary>Called once per frame before anything is read.</summary>
    void Poll();
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);
    Vector2 MousePosition { get; }
    /// <summary>Pointer movement since the last poll, in pixels (also while the cursor is locked).</summary>
    Vector2 MouseDelta { get; }
    /// <summary>The fingers touching the screen now.</summary>
    int TouchCount { get; }
    TouchPoint GetTouch(int index);
    /// <summary>False while the window has lost the focus: held keys and fingers are then let go.</summary>
    bool Focused { get; }
    void SetCursorLocked(bool locked);
}

/// <summary>
/// Keys, mouse and touches, polled once at the start of every frame. "Down" is held now; "pressed" went
/// down in this frame; "released" went up in this frame. A finger that disappears gets one frame in the
/// ended phase; all fingers are cancelled when the window loses the focus.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)Key.F12 + 1;
    /// <summary>Raw mouse axis units per pixel of pointer movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private static readonly bool[] KeyNow = new bool[KeyCount];
    private static readonly bool[] KeyBefore = new bool[KeyCount];
    private static readonly bool[] MouseNow = new bool[3];
    private static readonly bool[] MouseBefore = new bool[3];
    private static Touch[] _touches = new Touch[16];
    private static int _touchCount;
    // Fingers seen at the last poll, with their last positions.
    private static TouchPoint[] _known = new TouchPoint[16];
    private static int _knownCount;
    private static TouchPoint[] _scratch = new TouchPoint[16];
    private static IInputSource? _source;
    private static bool _cursorLocked;
    private static bool _wasFocused = true;

    static Input()
    {
        EngineLoop.FrameStart.Set("input", Poll, -100);
        EngineLoop.OnReset.Set("input", Reset);
    }

    /// <summary>The device the input is read from; none reads as nothing held.</summary>
    public static IInputSource? Source
    {
        get => _source;
        set { _source = value; _source?.SetCursorLocked(_cursorLocked); }
    }

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    /// <summary>The raw mouse axes of this frame: pointer delta × 0.1 (x right, y up).</summary>
    public static Vector2 MouseAxis => MouseDelta * MouseAxisPerPixel;
    public static bool MousePresent => _source != null;

    /// <summary>Hides the cursor and keeps it in the window; the mouse delta still reports movement.</summary>
    public static bool CursorLocked
    {
        get => _cursorLocked;
        set
        {
            if (_cursorLocked == value) return;
            _cursorLocked = value;
            _source?.SetCursorLocked(value);
        }
    }

    public static bool GetKey(Key key) => Valid(key) && KeyNow[(int)key];
    public static bool GetKeyDown(Key key) => Valid(key) && KeyNow[(int)key] && !KeyBefore[(int)key];
    public static bool GetKeyUp(Key key) => Valid(key) && !KeyNow[(int)key] && KeyBefore[(int)key];
    public static bool AnyKey
    {
        get { for (int i = 1; i < KeyCount; i++) if (KeyNow[i]) return true; return false; }
    }

    public static bool GetMouseButton(MouseButton b) => MouseNow[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => MouseNow[(int)b] && !MouseBefore[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !MouseNow[(int)b] && MouseBefore[(int)b];
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && GetMouseButton((MouseButton)b);
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && GetMouseButtonDown((MouseButton)b);
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && GetMouseButtonUp((MouseButton)b);

    /// <summary>Fingers of this frame, those that ended or were cancelled in it included.</summary>
    public static int TouchCount => _touchCount;
    public static Touch GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public static ReadOnlySpan<Touch> Touches => new(_touches, 0, _touchCount);

    /// <summary>The touch of this frame with this finger id; false when that finger is not on the screen.</summary>
    public static bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].FingerId == fingerId) { touch = _touches[i]; return true; }
        touch = default;
        return false;
    }

    private static bool Valid(Key k) => (uint)k < KeyCount && k != Key.None;

    /// <summary>Reads the source; the engine calls it at the start of every frame.</summary>
    public static void Poll()
    {
        Array.Copy(KeyNow, KeyBefore, KeyCount);
        Array.Copy(MouseNow, MouseBefore, 3);
        var src = _source;
        if (src == null)
        {
            Array.Clear(KeyNow);
            Array.Clear(MouseNow);
            MouseDelta = Vector2.Zero;
            EndAllTouches(TouchPhase.Canceled);
            return;
        }
        src.Poll();
        bool focused = src.Focused;
        for (int i = 1; i < KeyCount; i++) KeyNow[i] = focused && src.IsKeyDown((Key)i);
        for (int i = 0; i < 3; i++) MouseNow[i] = focused && src.IsMouseButtonDown((MouseButton)i);
        MousePosition = src.MousePosition;
        MouseDelta = focused ? src.MouseDelta : Vector2.Zero;

        if (!focused)
        {
            EndAllTouches(_wasFocused ? TouchPhase.Canceled : TouchPhase.Ended);
            _wasFocused = false;
            return;
        }
        _wasFocused = true;
        PollTouches(src);
    }

    private static void PollTouches(IInputSource src)
    {
        int n = Math.Max(0, src.TouchCount);
        if (_scratch.Length < n) _scratch = new TouchPoint[n * 2];
        for (int i = 0; i < n; i++) _scratch[i] = src.GetTouch(i);
        EnsureTouchRoom(n + _knownCount);
        _touchCount = 0;
        // Fingers still down (or new), in the order the device lists them.
        for (int i = 0; i < n; i++)
        {
            var p = _scratch[i];
            int k = IndexOfKnown(p.Id);
            if (k < 0)
                _touches[_touchCount++] = new Touch(p.Id, p.Position, Vector2.Zero, TouchPhase.Began);
            else
            {
                Vector2 d = p.Position - _known[k].Position;
                _touches[_touchCount++] = new Touch(p.Id, p.Position, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            }
        }
        // Fingers that were down and are gone: one frame in the ended phase at their last position.
        for (int k = 0; k < _knownCount; k++)
        {
            bool still = false;
            for (int i = 0; i < n; i++) if (_scratch[i].Id == _known[k].Id) { still = true; break; }
            if (!still) _touches[_touchCount++] = new Touch(_known[k].Id, _known[k].Position, Vector2.Zero, TouchPhase.Ended);
        }
        if (_known.Length < n) _known = new TouchPoint[n * 2];
        Array.Copy(_scratch, _known, n);
        _knownCount = n;
    }

    private static void EndAllTouches(TouchPhase phase)
    {
        EnsureTouchRoom(_knownCount);
        _touchCount = 0;
        for (int k = 0; k < _knownCount; k++)
            _touches[_touchCount++] = new Touch(_known[k].Id, _known[k].Position, Vector2.Zero, phase);
        _knownCount = 0;
    }

    private static void EnsureTouchRoom(int n)
    {
        if (_touches.Length < n) _touches = new Touch[n * 2];
    }

    private static int IndexOfKnown(int id)
    {
        for (int k = 0; k < _knownCount; k++) if (_known[k].Id == id) return k;
        return -1;
    }

    /// <summary>Forgets all state and the source (between test runs).</summary>
    public static void Reset()
    {
        Array.Clear(KeyNow);
        Array.Clear(KeyBefore);
        Array.Clear(MouseNow);
        Array.Clear(MouseBefore);
        _touchCount = 0;
        _knownCount = 0;
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        _cursorLocked = false;
        _wasFocused = true;
        _source = null;
    }
}
