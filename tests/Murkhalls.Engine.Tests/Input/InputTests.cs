/*
 * Checks how raw device state from a ScriptedInputSource becomes per-frame touches, keys, buttons
 * and mouse motion in the static Input class. Each test scripts a change on the source, calls Step
 * on the host so that Input takes it in, then reads Input. A change made after a Step is not seen
 * until the next one, so the order script, step, read matters throughout. Losing the focus or the
 * source must end whatever was held.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Input;

using Input = Murkhalls.Engine.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720);
    private readonly ScriptedInputSource _src = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the static source
    /// is set.
    /// </summary>
    public InputTests() { Input.Source = _src; }
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the frame's touches into one string in the order Input lists them, so a single
    /// comparison covers finger id, phase, position and order.
    /// </summary>
    private static string Phases()
    {
        var parts = new List<string>();
        foreach (var t in Input.Touches) parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}");
        return string.Join(" ", parts);
    }

    [Fact]
    public void FingerPhasesFollowAScriptOfTouchFrames()
    {
        // Rows build on one another, each being one frame. An ended finger is listed after those
        // still down and is gone a frame later. Finger 5 is never lifted while the focus is away,
        // so it is cancelled once, vanishes, and begins anew when the focus returns.
        var frames = new (Action Script, string Expected)[]
        {
            (() => _src.FingerDown(3, new Vector2(10, 20)), "3:Began@10,20"),
            (() => { }, "3:Stationary@10,20"),
            (() => _src.FingerMove(3, new Vector2(15, 20)).FingerDown(5, new Vector2(300, 40)), "3:Moved@15,20 5:Began@300,40"),
            (() => _src.FingerUp(3), "5:Stationary@300,40 3:Ended@15,20"),
            (() => { }, "5:Stationary@300,40"),
            (() => _src.Focused = false, "5:Canceled@300,40"),
            (() => { }, ""),
            (() => { _src.Focused = true; }, "5:Began@300,40"),
            (() => _src.FingerUp(5), "5:Ended@300,40"),
            (() => { }, ""),
        };
        for (int i = 0; i < frames.Length; i++)
        {
            frames[i].Script();
            _host.Step();
            Assert.True(frames[i].Expected == Phases(), $"frame {i}: expected '{frames[i].Expected}', got '{Phases()}'");
        }
    }

    [Fact]
    public void MovedTouchCarriesItsDeltaAndIsFoundById()
    {
        _src.FingerDown(7, new Vector2(100, 100));
        _host.Step();
        _src.FingerMove(7, new Vector2(130, 90));
        _host.Step();
        Assert.True(Input.TryGetTouch(7, out var t));
        // The delta is the new position less that of the frame before: (130 − 100, 90 − 100).
        Assert.Equal(new Vector2(30, -10), t.DeltaPosition);
        Assert.False(Input.TryGetTouch(8, out _));
    }

    [Fact]
    public void KeysArePressedInOneFrameHeldAfterAndReleasedOnce()
    {
        _src.Press(Key.W);
        _host.Step();
        Assert.True(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyDown(Key.W));
        // A second frame with no new script: the key stays held, but its down edge must be over.
        _host.Step();
        Assert.True(Input.GetKey(Key.W));
        Assert.False(Input.GetKeyDown(Key.W));
        _src.Release(Key.W);
        _host.Step();
        Assert.False(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyUp(Key.W));
        _host.Step();
        Assert.False(Input.GetKeyUp(Key.W));
        Assert.False(Input.GetKey(Key.None));
    }

    [Fact]
    public void LosingTheFocusLetsGoOfHeldKeysAndButtons()
    {
        _src.Press(Key.LeftShift).ButtonDown(MouseButton.Right);
        _host.Step();
        // No release is scripted, so the source still has both held; the loss of focus alone must
        // let go of them and give the key its up edge.
        _src.Focused = false;
        _host.Step();
        Assert.False(Input.GetKey(Key.LeftShift));
        Assert.True(Input.GetKeyUp(Key.LeftShift));
        Assert.False(Input.GetMouseButton(MouseButton.Right));
    }

    [Fact]
    public void MouseAxisIsTheFramesPixelDeltaTimesATenth()
    {
        // A warp places the pointer without counting as motion, which gives the next move a known
        // start.
        _src.WarpPointer(new Vector2(640, 360));
        _host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        _src.MovePointer(new Vector2(660, 350));
        _host.Step();
        Assert.Equal(new Vector2(20, -10), Input.MouseDelta);
        // 20 pixels × 0.1 = 2, and −10 × 0.1 = −1.
        Assert.Equal(2f, Input.MouseAxis.X, 5);
        Assert.Equal(-1f, Input.MouseAxis.Y, 5);
        Assert.Equal(new Vector2(660, 350), Input.MousePosition);
        _host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseAxis);

        Input.CursorLocked = true;
        Assert.True(_src.CursorLocked);
        // Feeds motion without a pointer position, as a locked cursor does: −5 × 0.1 = −0.5.
        _src.AddMouseDelta(new Vector2(-5, 0));
        _host.Step();
        Assert.Equal(-0.5f, Input.MouseAxis.X, 5);
    }

    [Fact]
    public void MouseButtonsHaveDownAndUpFrames()
    {
        _src.ButtonDown(MouseButton.Left);
        _host.Step();
        Assert.True(Input.GetMouseButtonDown(MouseButton.Left));
        // Index 0 and MouseButton.Left must name the same button.
        Assert.True(Input.GetMouseButton(0));
        _src.ButtonUp(MouseButton.Left);
        _host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void NoSourceReadsAsNothingAndEndsFingersThatWereDown()
    {
        _src.FingerDown(1, new Vector2(5, 5)).Press(Key.A);
        _host.Step();
        // Drops the source while a finger and a key are down. The finger gets one Canceled frame
        // at its last position, then the list empties.
        Input.Source = null;
        _host.Step();
        Assert.Equal("1:Canceled@5,5", Phases());
        Assert.False(Input.GetKey(Key.A));
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }
}
