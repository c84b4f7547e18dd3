/*
 * Draws real UI in a 1280 by 720 window, saves a screenshot to the temp folder and judges the
 * picture by counting pixels. Each test calls Display.Require before it opens a window, builds its
 * scene, runs a few frames, and takes the screenshot in one more. The pixels are read after the
 * host is disposed, so whatever the checks need from the scene is taken while it is still open. UI
 * coordinates run upwards from the bottom and image rows run downwards from the top, hence the
 * conversions with 720.
 */
using System.Numerics;
using Murkhalls.Engine;
using Murkhalls.Testing;
using Raylib_cs;

namespace Murkhalls.Engine.Tests.UI;

public sealed class UiWindowTests
{
    [SkippableFact]
    public void CentredButtonLabelsSitInTheMiddleOfTheirFaces()
    {
        Display.Require();
        string shot = Path.Combine(Path.GetTempPath(), "murkhalls-ui-buttons.png");
        // Filled inside the using block and read after it, when the scene that owned the rects is
        // gone.
        var faces = new List<(string Name, Rect World)>();
        using (var host = new WindowHost(1280, 720, "ui test"))
        {
            var ui = new SceneObject("UI");
            ui.AddComponent<UiCanvas>();
            var font = TextTests.LoadChain();
            var list = new SceneObject("List", ui).AddComponent<UiRect>();
            list.AnchorMin = list.AnchorMax = list.Pivot = new Vector2(0, 0.5f);
            list.AnchoredPosition = new Vector2(76, -70);
            list.Object.AddComponent<UiVerticalLayout>().Spacing = 12;
            list.Object.AddComponent<UiContentFitter>();
            // The labels mix scripts and lengths, and "Wg" pairs a tall letter with one that drops
            // below the baseline, so centring is tried on quite different glyph shapes.
            string[] labels = { "CONTINUE  -  LOBBY", "НОВАЯ ИГРА", "TIẾP TỤC", "設定", "계속하기", "Wg" };
            foreach (var label in labels)
            {
                var face = new SceneObject("Btn_" + label, list.Object).AddComponent<UiImage>();
                face.Color = new Murkhalls.Engine.Color(0.08f, 0.075f, 0.05f, 0.78f);
                face.Rect.SizeDelta = new Vector2(380, 62);
                face.Object.AddComponent<UiButton>();
                var t = new SceneObject("Text", face.Object).AddComponent<UiText>();
                t.Rect.Stretch();
                // On a stretched rect a negative SizeDelta is a margin: a 380 by 62 face leaves
                // 364 by 56 for the text.
                t.Rect.SizeDelta = new Vector2(-16, -6);
                t.Font = font;
                t.Text = label;
                t.Alignment = TextAlign.Center;
                t.Color = new Murkhalls.Engine.Color(0.95f, 0.93f, 0.85f, 1f);
                t.AutoSize = true; t.WordWrap = false; t.FontSizeMin = 19; t.FontSizeMax = 38;
            }
            var title = new SceneObject("Title", ui).AddComponent<UiText>();
            title.Rect.AnchorMin = title.Rect.AnchorMax = title.Rect.Pivot = new Vector2(0, 1);
            title.Rect.AnchoredPosition = new Vector2(70, -40);
            title.Rect.SizeDelta = new Vector2(900, 140);
            title.Font = font; title.Text = "MURKHALLS"; title.FontSize = 132; title.CharacterSpacing = 12;
            title.Color = new Murkhalls.Engine.Color(0.95f, 0.85f, 0.45f, 1f);
            host.Run(3);
            // The request must come before the frame that is to be captured; RunOneFrame then
            // draws that frame, and the file is there for LoadImage below.
            host.RequestScreenshot(shot);
            host.RunOneFrame();
            foreach (var t in list.Transform.Children) faces.Add((t.Object.Name, t.Object.GetComponent<UiRect>()!.WorldRect));
        }
        var img = Raylib.LoadImage(shot);
        try
        {
            foreach (var (name, w) in faces)
            {
                double sx = 0, sy = 0; int n = 0;
                // Turns the face's upward Y range into image rows. A face from Y 300 to 362 is
                // scanned from row 358 up to and including row 419.
                for (int y = (int)(720 - w.YMax); y < (int)(720 - w.Y); y++)
                    for (int x = (int)w.X; x < (int)w.XMax; x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // The text colour is about 242, 237 in red and green and the face's own
                        // colour about 20, so 150 separates them. Dim, smoothed glyph edges fall
                        // below it and are left out of the average.
                        if (c.R > 150 && c.G > 150) { sx += x; sy += y; n++; }
                    }
                // Must stay ahead of the division: with no bright pixels the centre would be NaN,
                // and the failure would not say that the text is missing.
                Assert.True(n > 50, $"{name}: {n} text pixels");
                // The average position of the bright pixels, with y turned back to run upwards.
                // Letter shapes are not symmetrical, so the checks allow 12 pixels across and 8 up
                // or down.
                double cx = sx / n, cy = 720 - sy / n;
                Assert.True(Math.Abs(cx - w.Center.X) < 12, $"{name}: text centre x {cx:F1}, face centre {w.Center.X:F1}");
                Assert.True(Math.Abs(cy - w.Center.Y) < 8, $"{name}: text centre y {cy:F1}, face centre {w.Center.Y:F1}");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void LabelsInFiveLanguagesDrawWithOutlineAndNoMissingGlyphs()
    {
        Display.Require();
        string shot = Path.Combine(Path.GetTempPath(), "murkhalls-ui-languages.png");
        using (var host = new WindowHost(1280, 720, "ui test"))
        {
            var ui = new SceneObject("UI");
            ui.AddComponent<UiCanvas>();
            var font = TextTests.LoadChain();
            var outline = new UiTextMaterial(font.Material) { Name = "VT323 Outline" };
            outline.EnableKeyword("OUTLINE_ON");
            outline.OutlineWidth = 0.22f;
            outline.OutlineColor = new Murkhalls.Engine.Color(0f, 0f, 0f, 0.85f);
            outline.FaceDilate = 0.1f;

            // A mid-grey backdrop and a picture, so the outline shows against something.
            var bg = new SceneObject("Bg", ui).AddComponent<UiImage>();
            bg.Rect.Stretch();
            bg.Color = new Murkhalls.Engine.Color(0.45f, 0.5f, 0.55f, 1f);
            var tex = new Texture2D(2, 2) { Name = "checker" };
            // The first pixel, red, belongs at the lower left of the picture; the corner check
            // after the screenshot depends on this order.
            tex.SetPixels(new[] { new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(255, 255, 255) });
            // Point filtering keeps the four pixels as solid blocks, so the colour sampled near
            // the corner is not blended with its neighbours.
            tex.Filter = Murkhalls.Engine.TextureFilter.Point;
            var pic = new SceneObject("Pic", ui).AddComponent<UiImage>();
            pic.Sprite = Sprite.Whole(tex);
            pic.Rect.AnchorMin = pic.Rect.AnchorMax = new Vector2(1, 0);
            pic.Rect.AnchoredPosition = new Vector2(-80, 80);
            pic.Rect.SizeDelta = new Vector2(100, 100);

            var labels = new List<UiText>();
            for (int i = 0; i < TextTests.Samples.Length; i++)
            {
                var o = new SceneObject("Text", ui);
                var t = o.AddComponent<UiText>();
                var r = t.Rect;
                r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
                r.Pivot = new Vector2(0, 1);
                // Labels are 100 high and start 110 apart, so their scan areas below do not
                // overlap. These numbers must match y0: label 2 sits at -250 and is scanned from
                // row 250.
                r.AnchoredPosition = new Vector2(40, -30 - i * 110);
                r.SizeDelta = new Vector2(1000, 100);
                t.Font = font;
                t.Text = TextTests.Samples[i];
                t.FontSize = 44;
                t.Color = new Murkhalls.Engine.Color(0.95f, 0.93f, 0.85f, 1f);
                t.SharedMaterial = outline;
                // A long sample may shrink to size 20 to fit its 1000 by 100 box.
                t.AutoSize = true; t.FontSizeMin = 20; t.FontSizeMax = 44;
                labels.Add(t);
            }
            host.Run(3);
            host.RequestScreenshot(shot);
            host.RunOneFrame();

            // Read after the labels have been drawn but before the host closes.
            foreach (var t in labels) Assert.Equal(0, t.MissingCharacters);
        }

        // The picture shows its colours the right way up (red at the lower left), the labels have light
        // faces and dark outlines over the grey.
        var img = Raylib.LoadImage(shot);
        try
        {
            // The coordinates below assume one image pixel per window pixel; a scaled screenshot
            // would put them in the wrong places.
            Assert.Equal(1280, img.Width);
            // Samples x 1160, row 680, which is 40 pixels left of and 40 below the picture's
            // anchored position. Of the four colours only red passes, so a flipped or mirrored
            // picture fails.
            var lowerLeftOfPicture = Raylib.GetImageColor(img, 1280 - 80 - 40, 720 - 80 + 40);
            Assert.True(lowerLeftOfPicture.R > 200 && lowerLeftOfPicture.G < 50, $"picture corner {lowerLeftOfPicture.R},{lowerLeftOfPicture.G},{lowerLeftOfPicture.B}");
            for (int i = 0; i < TextTests.Samples.Length; i++)
            {
                int light = 0, dark = 0;
                int y0 = 30 + i * 110;
                // Every second column is read, so the limits below apply to 50,000 samples per
                // label.
                for (int y = y0; y < y0 + 100; y += 1)
                    for (int x = 40; x < 1040; x += 2)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // The backdrop is about 115, 127, 140 and counts as neither. The outline
                        // at 0.85 opacity over it comes to about 20 per channel, well under 40.
                        if (c.R > 200 && c.G > 200) light++;
                        else if (c.R < 40 && c.G < 40 && c.B < 40) dark++;
                    }
                Assert.True(light > 300, $"label {i}: {light} light pixels");
                Assert.True(dark > 200, $"label {i}: {dark} outline pixels");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
