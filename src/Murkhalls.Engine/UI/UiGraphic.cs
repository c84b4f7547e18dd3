using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>A picture cut from a texture: an area in texture pixels (origin at the bottom left) and a pivot.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect area, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Area = area;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public Rect Area { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "";

    /// <summary>The whole texture with the pivot at its centre.</summary>
    public static Sprite Whole(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = texture.Name };
}

/// <summary>
/// Something the interface draws in its rectangle: a colour, whether it blocks touches, and whether it is
/// drawn (separate from being shown: an element that is not drawn still lays out and still blocks).
/// </summary>
public abstract class UiGraphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }
    /// <summary>Touches and the mouse hit this element (and stop here).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>When false the element is not drawn; it still blocks touches when it is a touch target.</summary>
    public bool Drawn { get; set; } = true;

    /// <summary>Multiplier set by a button's tint transition.</summary>
    internal Color Tint = Color.White;

    public UiRect Rect { get; private set; } = null!;

    protected override void Awake()
    {
        Rect = Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();
    }

    /// <summary>The colour with the button tint applied (the fade groups' alpha comes on top when drawn).</summary>
    public Color TintedColor => _color * Tint;
}

/// <summary>A rectangle of one colour, or a picture stretched over the rectangle and tinted by the colour.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
}

/// <summary>
/// Fades and gates a whole subtree: alpha multiplies into every element below, and the subtree can stop
/// blocking touches or stop being interactable. Nested groups multiply unless one ignores its parents.
/// </summary>
public sealed class UiFadeGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined alpha, touch and interaction state of the groups on and above an object.</summary>
    public static (float Alpha, bool Blocks, bool Interactable) StateAt(SceneObject o)
    {
        float a = 1f; bool blocks = true, inter = true;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.Object.GetComponent<UiFadeGroup>();
            if (g == null || !g.Enabled) continue;
            a *= g._alpha;
            blocks &= g.BlocksRaycasts;
            inter &= g.Interactable;
            if (g.IgnoreParentGroups) break;
        }
        return (a, blocks, inter);
    }
}
