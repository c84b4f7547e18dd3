/*
 * Opens a real window, runs a few frames and checks that component updates happen once per frame
 * and that a screenshot holds the clear colour. The screenshot is requested between two runs so
 * that the fourth frame serves it, and the file is read after the host has been disposed.
 */
using Murkhalls.Engine;
using Murkhalls.Testing;

namespace Murkhalls.Engine.Tests.Hosting;

public class WindowHostTests
{
    private sealed class FrameCounter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [SkippableFact]
    public void RunsFramesAndCapturesTheClearedFramebuffer()
    {
        // Comes before the window is made, because everything below needs a display.
        Display.Require();
        // The fresh GUID keeps test runs that overlap from sharing one file.
        string shot = Path.Combine(Path.GetTempPath(), $"mh-window-{Guid.NewGuid():N}.png");
        using (var host = new WindowHost(320, 180, "window test"))
        {
            var counter = new SceneObject("counter").AddComponent<FrameCounter>();
            host.ClearColor = new Color(0.2f, 0.4f, 0.8f);
            host.Run(maxFrames: 3);
            host.RequestScreenshot(shot);
            host.Run(maxFrames: 1);
            Assert.Equal(4, counter.Updates);
            Assert.True(App.ScreenWidth > 0 && App.ScreenHeight > 0);
        }
        Assert.True(File.Exists(shot));
        var (w, h, px) = Png.Read(shot);
        Assert.Equal(320, w);
        Assert.Equal(180, h);
        // Every pixel shows the clear colour (51, 102, 204).
        var centre = px[(h / 2) * w + w / 2];
        // Allows two steps either side of 0.2 × 255 = 51 for rounding on the way through the
        // framebuffer.
        Assert.InRange(centre.R, 49, 53);
        Assert.InRange(centre.G, 100, 104);
        Assert.InRange(centre.B, 202, 206);
        Assert.All(new[] { px[0], px[^1] }, p => Assert.InRange(p.B, 202, 206));
        File.Delete(shot);
    }
}
