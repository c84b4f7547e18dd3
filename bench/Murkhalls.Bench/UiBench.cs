/*
 * Builds one interface scene on a headless host, then times single frames of it. Setup leaves the
 * host and the changing label in fields, which Frame relies on, so it has to run first. Its
 * warm-up and the benchmark both go through Frame, so the measured path has already run when
 * timing starts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Murkhalls.Engine;

namespace Murkhalls.Bench;

/// <summary>
/// A steady interface frame: 100 labels on screen (half of them auto-sized, some outlined), ten buttons,
/// and one auto-sized label whose text changes every frame (like the loading dots). Measures the frame's
/// engine work plus laying out and gathering what to draw, without the GPU draw. Budget: 2 ms, no
/// allocation.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private UiText _changing = null!;
    /// <summary>
    /// Built once, so changing the label's text creates no string inside the measured frame.
    /// </summary>
    private readonly string[] _dots = { "LOADING.", "LOADING..", "LOADING..." };
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1920, 1080);
        Input.Source = new ScriptedInputSource().WarpPointer(new Vector2(960, 540));
        var ui = new SceneObject("UI");
        ui.AddComponent<UiCanvas>();
        var font = SdfFont.Load("Fonts/VT323 SDF") ?? throw new InvalidOperationException("font missing");
        // A missing fallback font is skipped silently, whereas a missing main font stops the run.
        foreach (var n in new[] { "Fonts/Fallback Latin Cyrillic SDF", "Fonts/Fallback Japanese SDF", "Fonts/Fallback Korean SDF" })
            if (SdfFont.Load(n) is { } fb) font.Fallbacks.Add(fb);
        var outline = new UiTextMaterial(font.Material);
        outline.EnableKeyword("OUTLINE_ON");
        outline.OutlineWidth = 0.22f;
        string[] texts = { "CONTINUE  -  LOBBY", "НОВАЯ ИГРА", "TIẾP TỤC", "設定", "계속하기", "Find the exit before the lights go out" };
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("Label" + i, ui);
            var t = o.AddComponent<UiText>();
            t.Rect.AnchorMin = t.Rect.AnchorMax = new Vector2(0, 1);
            t.Rect.Pivot = new Vector2(0, 1);
            // Ten columns by ten rows from the top left: label 37 lands at x = 10 + 7 * 125 = 885,
            // y = -10 - 3 * 70 = -220.
            t.Rect.AnchoredPosition = new Vector2(10 + i % 10 * 125, -10 - i / 10 * 70);
            t.Rect.SizeDelta = new Vector2(120, 60);
            t.Font = font;
            t.Text = texts[i % texts.Length];
            t.FontSize = 30;
            // With six texts, i % 2 and i % 3 tie style to text: the first is always both
            // auto-sized and outlined, the second and last never either.
            if (i % 2 == 0) { t.AutoSize = true; t.FontSizeMin = 14; t.FontSizeMax = 30; }
            if (i % 3 == 0) t.SharedMaterial = outline;
        }
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject("Btn" + i, ui);
            var img = o.AddComponent<UiImage>();
            img.Rect.AnchoredPosition = new Vector2(0, -300 + i * 50);
            img.Rect.SizeDelta = new Vector2(380, 40);
            o.AddComponent<UiButton>();
        }
        var co = new SceneObject("Dots", ui);
        _changing = co.AddComponent<UiText>();
        _changing.Font = font;
        _changing.Rect.SizeDelta = new Vector2(160, 40);
        _changing.AutoSize = true; _changing.FontSizeMin = 14; _changing.FontSizeMax = 28;
        // Thirty frames show each of the three dot texts ten times, keeping first-use costs out of
        // the measurement.
        for (int i = 0; i < 30; i++) Frame();
    }

    private void Frame()
    {
        // Neighbouring frames never share a text, so the label changes on each one.
        _changing.Text = _dots[_frame++ % 3];
        _host.Step(1f / 60f);
        UiSystem.Build();
    }

    [Benchmark]
    public void SteadyFrameWith100Labels() => Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
