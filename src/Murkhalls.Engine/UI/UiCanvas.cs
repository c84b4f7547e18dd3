using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// A screen overlay canvas. Its units come from a reference resolution scaled by the screen height only:
/// one unit is screen height ÷ reference height pixels, so the canvas is always the reference height
/// tall and as wide as the screen's aspect asks. Drawn over the 3D image at full window resolution,
/// canvases with a higher sorting order on top.
/// </summary>
public sealed class UiCanvas : Component
{
    internal static readonly List<UiCanvas> All = new();
    private static bool _hooked;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit (1 while the window has no area).</summary>
    public float ScaleFactor
    {
        get
        {
            int h = App.ScreenHeight;
            return h <= 0 || ReferenceResolution.Y <= 0 ? 1f : h / ReferenceResolution.Y;
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Math.Max(0, App.ScreenWidth) / s, Math.Max(0, App.ScreenHeight) / s);
        }
    }

    internal void RootLayout(out Rect rect, out UiAffine affine)
    {
        float s = ScaleFactor;
        Vector2 size = Size;
        rect = new Rect(0, 0, size.X, size.Y);
        affine = new UiAffine(new Vector2(s, s), Vector2.Zero);
    }

    protected override void Awake()
    {
        if (Object.GetComponent<UiRect>() == null) Object.AddComponent<UiRect>();
        UiSystem.EnsureHooked();
    }

    protected override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        All.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    protected override void OnDisable() => All.Remove(this);

    internal static void ResetAll() { All.Clear(); _hooked = false; }
    internal static bool Hooked { get => _hooked; set => _hooked = value; }
}
