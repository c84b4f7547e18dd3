using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>A rectangle: position of its lower left corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>A scale and an offset: how a rectangle's local coordinates map to screen pixels.</summary>
public readonly record struct UiAffine(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiAffine Identity = new(Vector2.One, Vector2.Zero);
    public Vector2 Apply(Vector2 p) => p * Scale + Offset;
    public Vector2 Inverse(Vector2 p) => new(Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X, Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

    public Rect Apply(Rect r)
    {
        Vector2 a = Apply(r.Min), b = Apply(r.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This mapping after a scale of <paramref name="s"/> about the local point <paramref name="p"/>.</summary>
    public UiAffine ScaledAbout(Vector2 p, Vector2 s) => new(s * Scale, p * (Vector2.One - s) * Scale + Offset);
}

/// <summary>
/// The layout rectangle of an interface element inside its parent's rectangle: anchors as fractions of the
/// parent (0,0 its lower left), a pivot as a fraction of itself, the position of the pivot from the
/// anchors' reference point and a size added to the anchors' span, in canvas units. The object's local
/// scale (x, y) scales the element, its children and its touch area about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _position, _size = new(100f, 100f);

    /// <summary>Bumped when any layout value changes (texts watch their own size through it).</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Version++; } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Version++; } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Version++; } } }
    public Vector2 AnchoredPosition { get => _position; set { if (_position != value) { _position = value; Version++; } } }
    /// <summary>Added to the span between the anchors; the element's size where the anchors coincide.</summary>
    public Vector2 SizeDelta { get => _size; set { if (_size != value) { _size = value; Version++; } } }

    /// <summary>The lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _position - _size * _pivot;
        set
        {
            Vector2 max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + _size * _pivot;
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _position + _size * (Vector2.One - _pivot);
        set
        {
            Vector2 min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + _size * _pivot;
        }
    }

    public Vector2 LocalScale2 => new(Transform.LocalScale.X, Transform.LocalScale.Y);

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Covers the parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle inside a parent rectangle given in the same coordinates.</summary>
    public Rect LocalRectIn(Rect parent)
    {
        Vector2 pmin = parent.Min, psize = parent.Size;
        Vector2 amin = pmin + _anchorMin * psize, amax = pmin + _anchorMax * psize;
        return Rect.FromMinMax(amin + OffsetMin, amax + OffsetMax);
    }

    /// <summary>The rectangle in its parent's coordinates (canvas units under a canvas).</summary>
    public Rect Rect { get { Resolve(out var r, out _); return r; } }

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The drawn rectangle in framebuffer pixels, origin at the bottom left, scales included.</summary>
    public Rect WorldRect { get { Resolve(out var r, out var a); return a.Apply(r); } }

    /// <summary>The mapping from this rectangle's coordinates to framebuffer pixels (its own scale included).</summary>
    public UiAffine WorldAffine { get { Resolve(out _, out var a); return a; } }

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public UiCanvas? Canvas => Object.GetComponentInParent<UiCanvas>();

    /// <summary>Moves the element so that its pivot lies on a screen point (framebuffer pixels, bottom-left origin).</summary>
    public void PlaceAtScreenPoint(Vector2 screen)
    {
        var parentAffine = ParentAffine(out var parentRect);
        Vector2 local = parentAffine.Inverse(screen);
        Vector2 amin = parentRect.Min + _anchorMin * parentRect.Size, amax = parentRect.Min + _anchorMax * parentRect.Size;
        Vector2 reference = amin + (amax - amin) * _pivot;
        AnchoredPosition = local - reference;
    }

    internal void Resolve(out Rect rect, out UiAffine affine)
    {
        if (Object.GetComponent<UiCanvas>() is { } canvas)
        {
            canvas.RootLayout(out rect, out affine);
            return;
        }
        UiAffine pa = ParentAffine(out Rect pr);
        rect = LocalRectIn(pr);
        affine = pa.ScaledAbout(rect.Min + _pivot * rect.Size, LocalScale2);
    }

    /// <summary>The parent rectangle and its mapping to pixels; the whole screen in pixels when there is none.</summary>
    private UiAffine ParentAffine(out Rect parentRect)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.Object.GetComponent<UiRect>();
            if (r != null) { r.Resolve(out parentRect, out var a); return a; }
            if (t.Object.GetComponent<UiCanvas>() is { } c) { c.RootLayout(out parentRect, out var a2); return a2; }
        }
        parentRect = new Rect(0, 0, App.ScreenWidth, App.ScreenHeight);
        return UiAffine.Identity;
    }
}
