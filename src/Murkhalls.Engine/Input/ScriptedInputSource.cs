using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// An input source driven by code (tests, the benchmark): hold keys and buttons, move the pointer, put
/// fingers down, drag and lift them. What is set holds until changed; the mouse delta is the pointer's
/// movement since the previous frame.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<Key> _keys = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly List<TouchPoint> _fingers = new();
    private Vector2 _pointer, _polledPointer, _pendingDelta;
    private bool _first = true;

    public Vector2 MousePosition => _polledPointer;
    public Vector2 MouseDelta { get; private set; }
    public bool Focused { get; set; } = true;
    public bool CursorLocked { get; private set; }

    public void Poll()
    {
        MouseDelta = _first ? _pendingDelta : _pointer - _polledPointer + _pendingDelta;
        _first = false;
        _pendingDelta = Vector2.Zero;
        _polledPointer = _pointer;
    }

    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => _buttons[(int)button];
    public int TouchCount => _fingers.Count;
    public TouchPoint GetTouch(int index) => _fingers[index];
    public void SetCursorLocked(bool locked) => CursorLocked = locked;

    public ScriptedInputSource Press(Key key) { _keys.Add(key); return this; }
    public ScriptedInputSource Release(Key key) { _keys.Remove(key); return this; }
    public ScriptedInputSource ReleaseAllKeys() { _keys.Clear(); return this; }

    /// <summary>Puts the pointer at a position (bottom-left origin) without counting it as movement.</summary>
    public ScriptedInputSource WarpPointer(Vector2 position) { _pointer = _polledPointer = position; return this; }
    public ScriptedInputSource MovePointer(Vector2 position) { _pointer = position; return this; }
    /// <summary>Reports pointer movement without moving the pointer (a locked cursor).</summary>
    public ScriptedInputSource AddMouseDelta(Vector2 delta) { _pendingDelta += delta; return this; }
    public ScriptedInputSource ButtonDown(MouseButton b) { _buttons[(int)b] = true; return this; }
    public ScriptedInputSource ButtonUp(MouseButton b) { _buttons[(int)b] = false; return this; }

    public ScriptedInputSource FingerDown(int id, Vector2 position)
    {
        int i = _fingers.FindIndex(f => f.Id == id);
        if (i >= 0) _fingers[i] = new TouchPoint(id, position);
        else _fingers.Add(new TouchPoint(id, position));
        return this;
    }

    public ScriptedInputSource FingerMove(int id, Vector2 position) => FingerDown(id, position);

    public ScriptedInputSource FingerUp(int id)
    {
        _fingers.RemoveAll(f => f.Id == id);
        return this;
    }
}
