/*
 * Poll takes a snapshot of focus, pointer and fingers, and the properties and GetTouch hand back
 * that snapshot until the next Poll, so Poll has to run before they are read each frame. Keys and
 * mouse buttons skip the snapshot and ask raylib at the moment of the call, keys by way of a
 * lookup table built once. The cursor lock is separate state, changed only through
 * SetCursorLocked.
 */
using System.Numerics;
using Raylib_cs;

namespace Murkhalls.Engine;

/// <summary>
/// The window's keyboard, mouse and touch screen through raylib. Positions are turned from raylib's
/// top-left window coordinates into framebuffer pixels with the origin at the bottom left.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyboardKey[] Map = BuildMap();
    private Vector2 _mouse, _delta;
    private readonly TouchPoint[] _touches = new TouchPoint[10];
    private int _touchCount;
    private bool _locked;

    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _delta;
    public bool Focused { get; private set; } = true;
    public int TouchCount => _touchCount;
    /// <summary>
    /// The index must be below TouchCount; slots past it may still hold fingers from an earlier
    /// Poll.
    /// </summary>
    public TouchPoint GetTouch(int index) => _touches[index];

    public void Poll()
    {
        Focused = Raylib.IsWindowFocused();
        float sx = 1f, sy = 1f;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        // A window with no width or height keeps a scale of 1, which avoids a division by zero.
        if (sw > 0 && sh > 0) { sx = rw / (float)sw; sy = rh / (float)sh; }
        Vector2 m = Raylib.GetMousePosition();
        // With an 800x600 window and a 1600x1200 framebuffer, (100, 50) becomes (200, 1200 - 100)
        // = (200, 1100).
        _mouse = new Vector2(m.X * sx, rh - m.Y * sy);
        Vector2 d = Raylib.GetMouseDelta();
        // A movement has no origin, so y is only negated, not subtracted from the height.
        _delta = new Vector2(d.X * sx, -d.Y * sy);

        // On the desktop raylib reports the left mouse button as a touch point too; the mouse is read as
        // the mouse there, so only real touch platforms report fingers.
        _touchCount = 0;
        if (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS())
        {
            int n = Math.Min(Raylib.GetTouchPointCount(), _touches.Length);
            for (int i = 0; i < n; i++)
            {
                Vector2 p = Raylib.GetTouchPosition(i);
                _touches[_touchCount++] = new TouchPoint(Raylib.GetTouchPointId(i), new Vector2(p.X * sx, rh - p.Y * sy));
            }
        }
    }

    public bool IsKeyDown(Key key)
    {
        // Keys without a table entry hold Null and read as up.
        var k = Map[(int)key];
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    public bool IsMouseButtonDown(MouseButton button) => button switch
    {
        MouseButton.Left => Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
        MouseButton.Right => Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
        _ => Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle),
    };

    public void SetCursorLocked(bool locked)
    {
        // Only a change reaches raylib, so repeating the same request costs nothing.
        if (locked == _locked) return;
        _locked = locked;
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    private static KeyboardKey[] BuildMap()
    {
        // Key values index the table, so F12 must stay the highest; the loops also need letters,
        // digits and function keys to be consecutive in both enums.
        var m = new KeyboardKey[(int)Key.F12 + 1];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.UpArrow] = KeyboardKey.Up;
        m[(int)Key.DownArrow] = KeyboardKey.Down;
        m[(int)Key.LeftArrow] = KeyboardKey.Left;
        m[(int)Key.RightArrow] = KeyboardKey.Right;
        return m;
    }
}
