using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>Where a layout puts its children inside its rectangle.</summary>
public enum UiAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>The size an element asks of the layouts it sits in; a negative value asks nothing.</summary>
public sealed class UiLayoutElement : Component
{
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>Layouts leave this element where it is.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>Sizes its rectangle to the preferred size of the layout on the same object.</summary>
public sealed class UiContentFitter : Component
{
    public bool FitWidth { get; set; } = true;
    public bool FitHeight { get; set; } = true;
}

/// <summary>Common part of the list and grid layouts.</summary>
public abstract class UiLayoutGroup : Component
{
    public UiAlignment ChildAlignment { get; set; } = UiAlignment.UpperLeft;
    /// <summary>Inner margins: left, right, top, bottom.</summary>
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }

    protected static float AlignX(UiAlignment a) => (int)a % 3 * 0.5f;
    protected static float AlignYFromTop(UiAlignment a) => (int)a / 3 * 0.5f;

    /// <summary>The preferred size of the layout's content.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Places the children inside the current rectangle.</summary>
    internal abstract void Arrange(UiRect self);

    protected static bool Takes(Transform child, out UiRect rect)
    {
        rect = null!;
        if (!child.Object.ActiveSelf || !child.Object.IsAlive) return false;
        var r = child.Object.GetComponent<UiRect>();
        if (r == null) return false;
        var le = child.Object.GetComponent<UiLayoutElement>();
        if (le != null && le.Enabled && le.IgnoreLayout) return false;
        rect = r;
        return true;
    }

    /// <summary>A child's size: its preferred size where it states one, else its own.</summary>
    protected static Vector2 ChildSize(UiRect r)
    {
        Vector2 s = r.Rect.Size;
        var le = r.Object.GetComponent<UiLayoutElement>();
        if (le != null && le.Enabled)
        {
            if (le.PreferredWidth >= 0) s.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) s.Y = le.PreferredHeight;
        }
        return s;
    }

    /// <summary>Puts a child's upper left corner at (x, −y) from the parent's upper left, keeping its size.</summary>
    protected static void PlaceTopLeft(UiRect child, float x, float y, Vector2 size)
    {
        if (child.AnchorMin != child.AnchorMax) child.SizeDelta = child.Rect.Size;
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -y - size.Y * (1f - child.Pivot.Y));
    }
}

/// <summary>
/// Stacks the shown children from the top down with a spacing between them; it neither sets nor stretches
/// their sizes. Hidden children take no room.
/// </summary>
public sealed class UiVerticalLayout : UiLayoutGroup
{
    public float Spacing { get; set; }

    public override Vector2 PreferredSize()
    {
        float w = 0f, h = 0f; int n = 0;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!Takes(ch[i], out var r)) continue;
            Vector2 s = ChildSize(r);
            w = Math.Max(w, s.X);
            h += s.Y;
            n++;
        }
        if (n > 1) h += Spacing * (n - 1);
        return new Vector2(w + PaddingLeft + PaddingRight, h + PaddingTop + PaddingBottom);
    }

    internal override void Arrange(UiRect self)
    {
        Vector2 size = self.Rect.Size;
        Vector2 content = PreferredSize();
        float innerW = size.X - PaddingLeft - PaddingRight;
        float y = PaddingTop + (size.Y - content.Y) * AlignYFromTop(ChildAlignment);
        float ax = AlignX(ChildAlignment);
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!Takes(ch[i], out var r)) continue;
            Vector2 s = ChildSize(r);
            float x = PaddingLeft + (innerW - s.X) * ax;
            PlaceTopLeft(r, x, y, s);
            y += s.Y + Spacing;
        }
    }
}

/// <summary>
/// Places the shown children in cells of one size, row by row with a fixed column count; the block of
/// cells is aligned inside the rectangle, and every child is given the cell size.
/// </summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public int ColumnCount { get; set; } = 1;

    private int CountChildren()
    {
        int n = 0;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++) if (Takes(ch[i], out _)) n++;
        return n;
    }

    public override Vector2 PreferredSize()
    {
        int n = CountChildren();
        int cols = Math.Max(1, ColumnCount);
        int cx = Math.Min(cols, n), cy = n == 0 ? 0 : (n + cols - 1) / cols;
        float w = cx * CellSize.X + Math.Max(0, cx - 1) * Spacing.X;
        float h = cy * CellSize.Y + Math.Max(0, cy - 1) * Spacing.Y;
        return new Vector2(w + PaddingLeft + PaddingRight, h + PaddingTop + PaddingBottom);
    }

    internal override void Arrange(UiRect self)
    {
        Vector2 size = self.Rect.Size;
        Vector2 block = PreferredSize() - new Vector2(PaddingLeft + PaddingRight, PaddingTop + PaddingBottom);
        float innerW = size.X - PaddingLeft - PaddingRight, innerH = size.Y - PaddingTop - PaddingBottom;
        float x0 = PaddingLeft + (innerW - block.X) * AlignX(ChildAlignment);
        float y0 = PaddingTop + (innerH - block.Y) * AlignYFromTop(ChildAlignment);
        int cols = Math.Max(1, ColumnCount), k = 0;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!Takes(ch[i], out var r)) continue;
            int col = k % cols, row = k / cols;
            r.SizeDelta = CellSize;
            PlaceTopLeft(r, x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize);
            k++;
        }
    }
}
