/*
 * Takes one real window through its whole life inside a single test, since the process can open it
 * only once. Initialize creates the window, handlers are attached, and Run then drives frames
 * until a frame callback quits in the fourth. The handlers fill a phase trace and a captured
 * image, which are checked only after Shutdown. A second test needs no window and checks the
 * bounds of FrameImage.
 */
namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class WindowTests
{
    // A process opens its window once, so one test walks the whole life of the window.
    [WindowFact]
    public void The_window_drives_the_frames_in_the_headless_order_clears_draws_the_canvases_reads_back_quits_and_opens_once()
    {
        var clear = new Color32(32, 96, 200, 255);
        var options = new EngineOptions
        {
            Window = new WindowOptions { Width = 320, Height = 200, Title = "window test", ClearColor = clear, TargetFrameRate = 0 },
        };
        FrameImage? image = null;
        PhaseProbe probe;
        Engine.Initialize(options);
        try
        {
            GameWindow window = Engine.Window!;
            Assert.False(Engine.IsHeadless);
            // Without the Shutdown below, a second Initialize fails as a wrong state; after it,
            // line for line the same call fails with WindowException instead.
            Assert.Throws<InvalidOperationException>(() => Engine.Initialize(options));
            Assert.Throws<InvalidOperationException>(() => window.ReadFrameBuffer());

            probe = new GameObject("probe").AddComponent<PhaseProbe>();
            UiWindowScene.Build();
            window.Drawing += f =>
            {
                if (f.FrameCount <= 2) probe.Trace.Add($"{f.FrameCount} render");
                // The read-back was refused before Run, so it happens here, while a frame is being
                // drawn.
                if (f.FrameCount == 3) image = window.ReadFrameBuffer();
            };
            Engine.AddFrameCallback(() =>
            {
                if (Time.FrameCount == 4) Application.Quit();
            });
            window.Run();

            Assert.Equal(4, Time.FrameCount);
            // After the quit a frame stepped by hand reports that there is nothing more to run.
            Assert.False(Engine.Frame());
        }
        finally
        {
            Engine.Shutdown();
        }

        // Only the leading entries are compared, so whatever later frames add to the trace does
        // not matter.
        Assert.Equal(PhaseProbe.Expected(window: true), probe.Trace.Take(PhaseProbe.Expected(window: true).Length));
        Assert.NotNull(image);
        Assert.Equal((320, 200), (image!.Width, image.Height));
        foreach ((int x, int y) in new[] { (319, 199), (5, 190) })
            Assert.Equal(clear, image.GetPixel(x, y));
        UiWindowScene.Check(image, clear);

        var again = Assert.Throws<WindowException>(() => Engine.Initialize(options));
        Assert.Contains("only once", again.Message);
        Assert.False(Engine.IsInitialized);
    }

    [Fact]
    public void Reading_pixels_outside_the_image_is_refused()
    {
        var image = new FrameImage(2, 1, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        // Four bytes make a pixel, so x = 1 starts at byte index 4 and reads 5, 6, 7, 8.
        Assert.Equal(new Color32(5, 6, 7, 8), image.GetPixel(1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => new FrameImage(2, 2, new byte[4]));
    }
}
