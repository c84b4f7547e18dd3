/*
 * Sets up a UI scene on a headless host, so tests can place elements and drive them with scripted
 * input. The constructor creates the host, points the engine's static input at Src, and then
 * builds the root object with its canvas. Rect is the base helper: Full and Box both go through
 * it, and Box hands the result to Img to get its image. Dispose shuts down the host.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.UI;

/// <summary>A headless screen with one canvas and scripted input; helpers make elements like the game's builder.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScriptedInputSource Src = new();
    public readonly UiCanvas Canvas;
    public readonly SceneObject Root;

    public UiFixture(int width = 2400, int height = 1080)
    {
        Host = new HeadlessHost(width, height);
        Murkhalls.Engine.Input.Source = Src;
        Root = new SceneObject("UI");
        Canvas = Root.AddComponent<UiCanvas>();
    }

    public UiRect Rect(string name, SceneObject parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = aMin; r.AnchorMax = aMax; r.Pivot = pivot; r.AnchoredPosition = pos; r.SizeDelta = size;
        return r;
    }

    /// <summary>
    /// Anchors at opposite corners with a zero SizeDelta make the rect follow its parent's size.
    /// </summary>
    public UiRect Full(string name, SceneObject parent) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    public UiImage Img(UiRect r, bool raycast = true)
    {
        var img = r.Object.AddComponent<UiImage>();
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A blocking image in the middle of the screen, in canvas units.</summary>
    public UiImage Box(string name, SceneObject parent, Vector2 pos, Vector2 size, bool raycast = true) =>
        Img(Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size), raycast);

    public void Dispose() => Host.Dispose();
}
