/*
 * Checks how anchors, pivots, offsets, scale and the layout components turn into rectangles. The
 * fixture is 2400x1080 pixels, which makes a canvas of 1600x720 units at scale 1.5, with y rising
 * from the bottom. WorldRect is compared in pixels, while Rect is in canvas units measured from
 * the canvas corner, not from the parent. Plain rectangles can be read straight after they are
 * set, but the list and grid tests call _ui.Host.Step first so that the layout components place
 * their children.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new(2400, 1080);
    public void Dispose() => _ui.Dispose();

    private static void Near(Rect expected, Rect actual, float eps = 0.02f)
    {
        // Compares each edge value within eps, in whichever unit the caller passes. A NaN fails
        // too, since every comparison with it is false.
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void CanvasScalesByHeightOnly()
    {
        // 1080 / 720 = 1.5, and the width follows from that factor: 2400 / 1.5 = 1600.
        Assert.Equal(1.5f, _ui.Canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1600, 720), _ui.Canvas.Size);
    }

    // anchors min, max, pivot, position, size (canvas units) -> rectangle in pixels on 2400x1080.
    [Theory]
    [InlineData(0, 1, 0, 1, 0, 1, 28, -22, 700, 60, 42, 957, 1050, 90)]            // top left at (28, -22)
    [InlineData(.5, .5, .5, .5, .5, .5, 0, 40, 1200, 120, 300, 510, 1800, 180)]    // centred, raised
    [InlineData(0, 0, 1, 1, .5, .5, 0, 0, -16, -6, 12, 4.5, 2376, 1071)]          // stretched with an inset
    [InlineData(.04, .5, .96, .5, .5, .5, 0, 150, 0, 190, 96, 622.5, 2208, 285)]  // 92 % of the width
    [InlineData(1, 0, 1, 0, .5, .5, -183, 254, 170, 170, 1998, 253.5, 255, 255)]  // from the lower right corner
    [InlineData(1, 1, 1, 1, 1, 1, -24, -20, 70, 70, 2259, 945, 105, 105)]          // top right, pivot at its corner
    [InlineData(0, 0, 0, 1, 0, .5, 0, 0, 0, 0, 0, 0, 0, 1080)]                     // fill bar: right anchor 0
    public void RectanglesFollowAnchorsPivotPositionAndSize(float aminX, float aminY, float amaxX, float amaxY,
        float px, float py, float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        // In the first row the left edge is 28 * 1.5 = 42 and the top is (720 - 22) * 1.5 = 1047,
        // so the bottom is 90 lower at 957. Where anchors differ, the size is added to the span
        // between them: in the stretched row (1600 - 16) * 1.5 = 2376.
        var r = _ui.Rect("R", _ui.Root, new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(x, y), new(w, h));
        Near(new Rect(ex, ey, ew, eh), r.WorldRect);
    }

    [Fact]
    public void OffsetsSetTheCornersAgainstTheAnchors()
    {
        var r = _ui.Full("R", _ui.Root);
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        // Min moves the lower left corner and max the upper right one: 1600 - 10 - 30 = 1560 wide
        // and 720 - 20 - 40 = 660 high.
        Near(new Rect(10, 20, 1560, 660), r.Rect);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
    }

    [Fact]
    public void SafeAreaLayerAndBledBackgroundReachTheScreenEdges()
    {
        // Safe area (88, 0, 2224, 1080): the layer's anchors are its fractions of the screen.
        var layer = _ui.Full("Root", _ui.Root);
        layer.AnchorMin = new Vector2(88f / 2400f, 0f);
        layer.AnchorMax = new Vector2(2312f / 2400f, 1f);
        Near(new Rect(88, 0, 2224, 1080), layer.WorldRect);
        var bg = _ui.Full("Bg", layer.Object);
        // The 88 px inset is 58.667 canvas units. Pushing the offsets out by that much on both
        // sides undoes the layer's inset, so the background covers the full 2400 px while staying
        // a child of the layer.
        bg.OffsetMin = new Vector2(-1600f * 88f / 2400f, 0f);
        bg.OffsetMax = new Vector2(1600f * 88f / 2400f, 0f);
        Assert.Equal(-58.667f, bg.OffsetMin.X, 2);
        Near(new Rect(0, 0, 2400, 1080), bg.WorldRect);
    }

    [Fact]
    public void LocalScaleScalesTheElementItsChildrenAndItsHitAreaAboutThePivot()
    {
        var disc = _ui.Rect("Disc", _ui.Root, new(1, 0), new(1, 0), new(0.5f), new(-183, 254), new(170, 170));
        _ui.Img(disc);
        var ring = _ui.Full("Ring", disc.Object);
        disc.Transform.LocalScale = new Vector3(1.16f, 1.16f, 1f);
        // Centre stays at (1417, 254) canvas = (2125.5, 381) px; the size grows to 170 * 1.16 * 1.5.
        float s = 170f * 1.16f * 1.5f;
        Near(new Rect(2125.5f - s / 2, 381 - s / 2, s, s), disc.WorldRect);
        // Ring has no scale of its own; it matches only because the parent's scale carries down to
        // it.
        Near(disc.WorldRect, ring.WorldRect);
        _ui.Host.Step();
        // Inside the scaled disc but outside the unscaled one.
        Assert.NotNull(UiEvents.Raycast(new Vector2(2125.5f + 0.5f * 255f + 10f, 381f)));
        disc.Transform.LocalScale = Vector3.One;
        _ui.Host.Step();
        // The probe is 137.5 px from the centre. The half width is 147.9 px when scaled and 127.5
        // px when not, so the same point hits before and misses now.
        Assert.Null(UiEvents.Raycast(new Vector2(2125.5f + 0.5f * 255f + 10f, 381f)));
    }

    [Fact]
    public void PlacingAtAScreenPointPutsThePivotThere()
    {
        var parent = _ui.Rect("P", _ui.Root, new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(600, 400));
        var r = _ui.Rect("J", parent.Object, new(0, 0), new(0, 0), new(0.5f), Vector2.Zero, new(200, 200));
        r.PlaceAtScreenPoint(new Vector2(300, 450));
        Near(new Rect(150, 300, 300, 300), r.WorldRect);
        // (300, 450) px is (200, 300) in canvas units; taking off the parent's corner at (100, 50)
        // leaves (100, 250). With the pivot in the middle, the 300 px square starts 150 px to the
        // left of and below the point.
        Assert.Equal(new Vector2(100, 250), r.AnchoredPosition);
    }

    [Fact]
    public void VerticalListStacksShownChildrenAndFitsItsContent()
    {
        var list = _ui.Rect("List", _ui.Root, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(76, -70), new(420, 600));
        var v = list.Object.AddComponent<UiVerticalLayout>();
        v.Spacing = 12;
        // The fitter replaces the 420 x 600 given above with the size the shown children need.
        list.Object.AddComponent<UiContentFitter>();
        var kids = new UiRect[3];
        for (int i = 0; i < 3; i++)
        {
            kids[i] = _ui.Rect("B" + i, list.Object, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(380, 62));
            var le = kids[i].Object.AddComponent<UiLayoutElement>();
            le.PreferredWidth = 380; le.PreferredHeight = 62;
        }
        kids[1].Object.SetActive(false);
        _ui.Host.Step();
        // The inactive child takes neither height nor spacing: 62 + 12 + 62 = 136.
        Assert.Equal(new Vector2(380, 136), list.SizeDelta);
        // The list is centred at y 290 and spans 222..358 in canvas units.
        Near(new Rect(76, 296, 380, 62), kids[0].Rect);
        Near(new Rect(76, 222, 380, 62), kids[2].Rect);

        kids[1].Object.SetActive(true);
        _ui.Host.Step();
        // With all three shown: 3 * 62 + 2 * 12 = 210.
        Assert.Equal(new Vector2(380, 210), list.SizeDelta);
    }

    [Fact]
    public void CentredListCentresNarrowerChildren()
    {
        var list = _ui.Rect("List", _ui.Root, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 30), new(420, 600));
        var v = list.Object.AddComponent<UiVerticalLayout>();
        v.Spacing = 10; v.ChildAlignment = UiAlignment.MiddleCenter;
        list.Object.AddComponent<UiContentFitter>();
        var wide = _ui.Rect("W", list.Object, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(460, 56));
        var narrow = _ui.Rect("N", list.Object, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(380, 56));
        _ui.Host.Step();
        // These children have no UiLayoutElement, so their own sizes count: the widest gives 460,
        // and the heights give 56 + 10 + 56 = 122.
        Assert.Equal(new Vector2(460, 122), list.SizeDelta);
        Near(new Rect(570, 96, 460, 56), wide.Rect);
        // The list is centred on x 800, so the narrow child starts at 800 - 190 = 610. The pivot
        // is at the bottom, which keeps the lower edge at 30 however tall the list becomes.
        Near(new Rect(610, 30, 380, 56), narrow.Rect);
    }

    [Fact]
    public void GridPlacesCellsRowByRowInACentredBlock()
    {
        var grid = _ui.Rect("Grid", _ui.Root, new(0.5f), new(0.5f), new(0.5f), new(0, 8), new(1000, 470));
        var g = grid.Object.AddComponent<UiGridLayout>();
        g.CellSize = new Vector2(310, 222); g.Spacing = new Vector2(18, 18); g.ColumnCount = 3;
        g.ChildAlignment = UiAlignment.MiddleCenter;
        var cards = new UiRect[5];
        // The 10 x 10 size is only a placeholder, since the grid gives its children the cell size.
        for (int i = 0; i < 5; i++) cards[i] = _ui.Rect("Level_" + i, grid.Object, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(10, 10));
        _ui.Host.Step();
        // The block is 3 * 310 + 2 * 18 = 966 wide and 2 * 222 + 18 = 462 high, centred on (800,
        // 368). Its left edge is 317 and its top 599, so the first row starts at 599 - 222 = 377.
        Near(new Rect(317, 377, 310, 222), cards[0].Rect);
        Near(new Rect(973, 377, 310, 222), cards[2].Rect);
        Near(new Rect(317, 137, 310, 222), cards[3].Rect);
        // The short last row keeps to the columns and is not centred by itself: 317 + 310 + 18 =
        // 645.
        Near(new Rect(645, 137, 310, 222), cards[4].Rect);
    }

    [Fact]
    public void AWindowWithoutAreaIsNotLaidOutAndComesBackWhenRestored()
    {
        var r = _ui.Box("B", _ui.Root, Vector2.Zero, new(100, 100));
        _ui.Host.Step();
        App.SetScreenSize(0, 0);
        _ui.Host.Step();
        // Scaling by a height of zero would give a factor of 0 and break any division by it, so
        // the factor has to be 1 here and the coordinates finite.
        Assert.Equal(1f, _ui.Canvas.ScaleFactor);
        Assert.True(float.IsFinite(r.Rect.WorldRect.X));
        App.SetScreenSize(2400, 1080);
        _ui.Host.Step();
        // One step at the restored size is enough for the box to be laid out and hit again.
        Assert.NotNull(UiEvents.Raycast(new Vector2(1200, 540)));
    }
}
