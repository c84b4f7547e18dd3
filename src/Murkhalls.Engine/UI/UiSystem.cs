using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>One element to draw this frame, in drawing order.</summary>
internal struct UiDrawItem
{
    public UiGraphic Graphic;
    public Rect Local;        // its rectangle in its parent's coordinates
    public UiAffine Affine;   // local coordinates to framebuffer pixels (its own scale included)
    public Rect World;        // framebuffer pixels
    public float Alpha;       // fade groups above, multiplied
    public bool Blocks;       // the fade groups above let touches hit it
}

/// <summary>
/// The interface's frame work: lays out every canvas (list and grid layouts, content fitting), gathers
/// the elements to draw in sibling order, routes pointer events at the start of the frame and draws
/// over the 3D image at the end of it. Nothing is laid out while the window has no area (minimised).
/// </summary>
internal static class UiSystem
{
    internal static UiDrawItem[] Items = new UiDrawItem[64];
    internal static int ItemCount;

    public static void EnsureHooked()
    {
        if (UiCanvas.Hooked) return;
        UiCanvas.Hooked = true;
        _ = Input.TouchCount; // the input registers its polling first
        EngineLoop.FrameStart.Set("ui.events", FrameStart, -50);
        EngineLoop.Render.Set("ui", Render, 100);
        EngineLoop.OnReset.Set("ui", Reset);
        EngineLoop.OnShutdown.Set("ui", UiRenderer.Shutdown);
    }

    public static bool ScreenHasArea => App.ScreenWidth > 0 && App.ScreenHeight > 0;

    private static void FrameStart()
    {
        if (!ScreenHasArea) return;
        Build();
        UiEvents.Process();
    }

    private static void Render()
    {
        if (!ScreenHasArea) return;
        Build();
        UiRenderer.Draw(Items, ItemCount);
    }

    /// <summary>Lays out every canvas and gathers what to draw.</summary>
    public static void Build()
    {
        ItemCount = 0;
        var canvases = UiCanvas.All;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            Arrange(c.Object);
            c.RootLayout(out Rect rect, out UiAffine affine);
            Gather(c.Object, rect, affine, 1f, true, true);
        }
    }

    // Layouts after their children's, so a fitted list inside a list is sized before it is placed.
    private static void Arrange(SceneObject o)
    {
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].Object.ActiveSelf) Arrange(ch[i].Object);
        var group = o.GetComponent<UiLayoutGroup>();
        if (group == null || !group.Enabled) return;
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return;
        var fit = o.GetComponent<UiContentFitter>();
        if (fit != null && fit.Enabled)
        {
            Vector2 pref = group.PreferredSize(), size = rect.SizeDelta;
            // Fitting works on the size; with spanning anchors the span is taken off.
            Vector2 span = rect.Rect.Size - rect.SizeDelta;
            if (fit.FitWidth) size.X = pref.X - span.X;
            if (fit.FitHeight) size.Y = pref.Y - span.Y;
            rect.SizeDelta = size;
        }
        group.Arrange(rect);
    }

    private static void Gather(SceneObject o, Rect parentRect, UiAffine parentAffine, float alpha, bool blocks, bool isCanvas)
    {
        Rect rect = parentRect;
        UiAffine affine = parentAffine;
        if (!isCanvas)
        {
            var r = o.GetComponent<UiRect>();
            if (r != null)
            {
                rect = r.LocalRectIn(parentRect);
                affine = parentAffine.ScaledAbout(rect.Min + r.Pivot * rect.Size, r.LocalScale2);
            }
        }
        var group = o.GetComponent<UiFadeGroup>();
        if (group != null && group.Enabled)
        {
            if (group.IgnoreParentGroups) { alpha = 1f; blocks = true; }
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var g = o.GetComponent<UiGraphic>();
        if (g != null && g.IsActiveAndEnabled)
        {
            if (ItemCount == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[ItemCount++] = new UiDrawItem
            {
                Graphic = g, Local = rect, Affine = affine, World = affine.Apply(rect), Alpha = alpha, Blocks = blocks,
            };
            if (g is UiText t) t.EnsureLayout(rect.Size);
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var co = ch[i].Object;
            if (!co.ActiveSelf || !co.IsAlive || co.GetComponent<UiCanvas>() != null) continue;
            Gather(co, rect, affine, alpha, blocks, false);
        }
    }

    /// <summary>The topmost touch-blocking element drawn at a screen point, from the last layout.</summary>
    public static UiGraphic? HitTest(Vector2 p)
    {
        for (int i = ItemCount - 1; i >= 0; i--)
        {
            ref UiDrawItem it = ref Items[i];
            var g = it.Graphic;
            if (!it.Blocks || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (it.World.Contains(p)) return g;
        }
        return null;
    }

    private static void Reset()
    {
        Array.Clear(Items, 0, ItemCount);
        ItemCount = 0;
        UiEvents.Reset();
        UiCanvas.ResetAll();
        EngineLoop.FrameStart.Remove("ui.events");
        EngineLoop.Render.Remove("ui");
        UiRenderer.ForgetFrame();
    }
}
