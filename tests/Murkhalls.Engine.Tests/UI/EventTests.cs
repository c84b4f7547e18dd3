/*
 * Checks hit testing, fade groups, event bubbling and button behaviour against a 2400x1080
 * fixture. Tests build a small element tree under _ui.Root, feed finger or mouse input through
 * _ui.Src, and step _ui.Host so that input and layout take effect before they assert. xUnit
 * creates a new instance per test, so the tree in _ui is not shared between tests and Dispose ends
 * it. Box sizes are in canvas units while pointer positions are in pixels, 1.5 to the unit at this
 * height.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.UI;

public sealed class EventTests : IDisposable
{
    private readonly UiFixture _ui = new(2400, 1080);
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The middle of the 2400x1080 screen in pixels, where boxes placed at offset zero are centred.
    /// </summary>
    private static readonly Vector2 Centre = new(1200, 540);

    private sealed class Recorder : Component, IPointerDownHandler, IPointerClickHandler
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Target is the element that was hit, which can differ from the one holding this handler,
        /// so recording its name lets a test tell bubbling from a direct hit.
        /// </summary>
        public void OnPointerDown(PointerEvent e) => Got.Add($"down {e.PointerId} on {e.Target?.Name}");
        public void OnPointerClick(PointerEvent e) => Got.Add($"click {e.PointerId}");
    }

    [Fact]
    public void TheTopmostShownBlockingElementIsHit()
    {
        var under = _ui.Box("Under", _ui.Root, Vector2.Zero, new(400, 400));
        var over = _ui.Box("Over", _ui.Root, Vector2.Zero, new(200, 200));
        var glass = _ui.Box("Glass", _ui.Root, Vector2.Zero, new(300, 300), raycast: false);
        var hidden = _ui.Box("Hidden", _ui.Root, Vector2.Zero, new(300, 300));
        // Glass, Hidden and Faded are later siblings than Over and cover the centre too, so each
        // has to be passed over for its own reason: no raycast, inactive, or a group that does not
        // block.
        hidden.Object.SetActive(false);
        var faded = _ui.Box("Faded", _ui.Root, Vector2.Zero, new(300, 300));
        var group = faded.Object.AddComponent<UiFadeGroup>();
        group.BlocksRaycasts = false;
        _ui.Host.Step();

        Assert.Same(over.Object, UiEvents.Raycast(Centre));                         // later sibling over earlier
        // 200 px is also inside Glass and Faded, which reach 225 px from the centre, and inside
        // Under, which reaches 300 px; the hit must fall through the first two.
        Assert.Same(under.Object, UiEvents.Raycast(Centre + new Vector2(200, 0)));  // outside "Over" (150 px)
        Assert.Null(UiEvents.Raycast(new Vector2(10, 10)));

        hidden.Object.SetActive(true);
        _ui.Host.Step();
        // Faded still lies above Hidden here, yet Hidden wins because the fade group lets the ray
        // through.
        Assert.Same(hidden.Object, UiEvents.Raycast(Centre));
        hidden.Enabled = false;                                                       // a disabled graphic is not hit
        _ui.Host.Step();
        Assert.Same(over.Object, UiEvents.Raycast(Centre));
        _ = glass;
    }

    [Fact]
    public void NestedFadeGroupsMultiplyUnlessOneIgnoresItsParents()
    {
        var outer = _ui.Full("Outer", _ui.Root);
        outer.Object.AddComponent<UiFadeGroup>().Alpha = 0.5f;
        var inner = _ui.Full("Inner", outer.Object);
        var innerGroup = inner.Object.AddComponent<UiFadeGroup>();
        innerGroup.Alpha = 0.4f;
        var img = _ui.Box("Img", inner.Object, Vector2.Zero, new(10, 10));
        UiSystem.Build();
        // The groups multiply: 0.5 * 0.4 = 0.2. The value is checked both on the built draw item
        // and through StateAt, so the two ways of finding it must agree.
        Assert.Equal(0.2f, AlphaOf(img), 5);
        Assert.Equal(0.2f, UiFadeGroup.StateAt(img.Object).Alpha, 5);
        innerGroup.IgnoreParentGroups = true;
        // The draw items hold the alpha of the last build, so the changed flag is read back only
        // after building again.
        UiSystem.Build();
        Assert.Equal(0.4f, AlphaOf(img), 5);
        Assert.Equal(0.4f, UiFadeGroup.StateAt(img.Object).Alpha, 5);
    }

    private static float AlphaOf(UiGraphic g)
    {
        // Searches only the first ItemCount entries. A graphic that is absent throws, so a missing
        // draw item cannot pass for one with some alpha.
        for (int i = 0; i < UiSystem.ItemCount; i++) if (UiSystem.Items[i].Graphic == g) return UiSystem.Items[i].Alpha;
        throw new InvalidOperationException("not drawn");
    }

    [Fact]
    public void PointerDownBubblesToTheNearestHandlerAbove()
    {
        var panel = _ui.Full("Note", _ui.Root);
        var rec = panel.Object.AddComponent<Recorder>();
        var paper = _ui.Box("Paper", panel.Object, Vector2.Zero, new(640, 600));
        _ = _ui.Box("Label", paper.Object, Vector2.Zero, new(100, 40), raycast: false);
        // The press lands on Paper, because Label on top takes no raycasts. Paper has no handler,
        // so the event climbs to the Recorder on Note, with Paper kept as the target.
        _ui.Src.FingerDown(4, Centre);
        // Press and release go into separate steps so that the interface sees the finger down
        // before it is lifted.
        _ui.Host.Step();
        _ui.Src.FingerUp(4);
        _ui.Host.Step();
        Assert.Equal(new[] { "down 4 on Paper", "click 4" }, rec.Got);
    }

    [Fact]
    public void NearerHandlerTakesThePressAndTheOuterOneGetsNothing()
    {
        var outer = _ui.Full("Outer", _ui.Root);
        var outerRec = outer.Object.AddComponent<Recorder>();
        var inner = _ui.Box("Inner", outer.Object, Vector2.Zero, new(200, 200));
        var innerRec = inner.Object.AddComponent<Recorder>();
        _ui.Src.WarpPointer(Centre).ButtonDown(MouseButton.Left);
        _ui.Host.Step();
        // The mouse reports as pointer -1, whereas a finger keeps the id it was pressed with.
        // Inner handles the press itself, so it does not climb on to Outer.
        Assert.Equal(new[] { "down -1 on Inner" }, innerRec.Got);
        Assert.Empty(outerRec.Got);
    }

    private UiButton MakeButton(out int[] clicks)
    {
        var face = _ui.Box("Btn_OK", _ui.Root, Vector2.Zero, new(380, 62));
        var b = face.Object.AddComponent<UiButton>();
        // A lambda cannot capture an out parameter, so the count lives in a one-element array that
        // the callback and the caller share.
        var counter = new int[1];
        b.OnClick = () => counter[0]++;
        clicks = counter;
        return b;
    }

    // Finger paths: where the press lands and where it is released (canvas offsets from the button centre).
    [Theory]
    [InlineData(0, 0, 0, 0, 1)]        // press and release on the face
    [InlineData(0, 0, 150, 20, 1)]     // released elsewhere on the face
    [InlineData(0, 0, 0, 300, 0)]      // released off the button
    [InlineData(0, 300, 0, 0, 0)]      // pressed off the button, released on it
    public void AClickNeedsThePressAndTheReleaseOnTheButton(float pressX, float pressY, float releaseX, float releaseY, int expected)
    {
        MakeButton(out var clicks);
        // The offsets are canvas units and 1.5 turns them into pixels. The 380 x 62 face reaches
        // 190 and 31 units from its centre, so (150, 20) is on it and (0, 300) is off it.
        _ui.Src.FingerDown(1, Centre + new Vector2(pressX, pressY) * 1.5f);
        _ui.Host.Step();
        // FingerUp takes no position, so the finger has to be moved to the release point, and that
        // move stepped, before it is lifted.
        _ui.Src.FingerMove(1, Centre + new Vector2(releaseX, releaseY) * 1.5f);
        _ui.Host.Step();
        _ui.Src.FingerUp(1);
        _ui.Host.Step();
        Assert.Equal(expected, clicks[0]);
    }

    [Fact]
    public void MouseClicksToo_AndACancelledFingerDoesNotClick()
    {
        MakeButton(out var clicks);
        _ui.Src.WarpPointer(Centre).ButtonDown(MouseButton.Left);
        _ui.Host.Step();
        _ui.Src.ButtonUp(MouseButton.Left);
        _ui.Host.Step();
        Assert.Equal(1, clicks[0]);

        // Moves the mouse off the button, leaving the finger as the only pointer on it.
        _ui.Src.WarpPointer(new Vector2(5, 5));
        _ui.Src.FingerDown(2, Centre);
        _ui.Host.Step();
        // Losing focus while the finger is down cancels the press, so the count stays at the one
        // click the mouse made.
        _ui.Src.Focused = false;
        _ui.Host.Step();
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void ButtonsThatAreNotInteractableIgnoreClicksAndShowTheDisabledTint()
    {
        var b = MakeButton(out var clicks);
        // The group sits on the root, not on the button, so this also shows that Interactable
        // reaches down to descendants.
        var group = _ui.Root.AddComponent<UiFadeGroup>();
        group.Interactable = false;
        _ui.Src.FingerDown(1, Centre);
        _ui.Host.Step();
        _ui.Src.FingerUp(1);
        _ui.Host.Step();
        Assert.Equal(0, clicks[0]);
        Assert.Equal(UiButton.State.Disabled, b.CurrentState);
        // Runs past the tint fade, so that the settled disabled colour is compared and not a
        // blend.
        _ui.Host.Run(0.2f);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), b.TargetGraphic!.Tint);
    }

    [Fact]
    public void PressedTintFadesInOnRealTimeAndTransitionNoneKeepsWhite()
    {
        var b = MakeButton(out _);
        b.Tints.Pressed = new Color(1.8f, 1.6f, 1f, 1f);
        _ui.Host.Step();
        Time.TimeScale = 0f; // a paused game still fades its buttons
        _ui.Src.FingerDown(1, Centre);
        _ui.Host.Step(0.05f);
        Assert.Equal(UiButton.State.Pressed, b.CurrentState);
        // From white at 1 toward 1.8, halfway is 1 + 0.8 * 0.5 = 1.4.
        Assert.Equal(1.4f, b.TargetGraphic!.Tint.R, 3); // half of the 0.1 s fade
        _ui.Host.Run(0.2f, 0.05f);
        Assert.Equal(1.8f, b.TargetGraphic.Tint.R, 3);

        // The finger is still down, so without a transition even a pressed button has to go back
        // to white.
        b.Transition = UiTransition.None;
        _ui.Host.Step();
        Assert.Equal(Color.White, b.TargetGraphic.Tint);
    }

    [Fact]
    public void OverInterfaceTestForFingersAndTheMouse()
    {
        _ = _ui.Box("Pause", _ui.Root, Vector2.Zero, new(100, 100));
        _ = _ui.Box("Hint", _ui.Root, new(300, 0), new(100, 100), raycast: false);
        // Finger 1 is 450 px, or 300 canvas units, to the right: exactly on Hint, which takes no
        // raycasts. Finger 0 and the mouse are on Pause.
        _ui.Src.FingerDown(0, Centre).FingerDown(1, Centre + new Vector2(450, 0)).WarpPointer(Centre);
        _ui.Host.Step();
        Assert.True(UiEvents.IsPointerOverUi(0));
        Assert.False(UiEvents.IsPointerOverUi(1));
        // No finger 9 was pressed; an unknown id answers false.
        Assert.False(UiEvents.IsPointerOverUi(9));
        Assert.True(UiEvents.IsPointerOverUi());
        // The mouse has not moved off Pause, but a locked cursor no longer counts as being over
        // the interface.
        Murkhalls.Engine.Input.CursorLocked = true;
        _ui.Host.Step();
        Assert.False(UiEvents.IsPointerOverUi());
    }
}
