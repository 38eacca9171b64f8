namespace RunaEngine.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    // A process opens its window once, so one test walks the whole life of the window.
    [WindowFact]
    public void The_window_clears_reads_back_quits_and_cannot_be_opened_twice()
    {
        var clear = new Color32(32, 96, 200, 255);
        FrameImage? image = null;
        using (GameWindow window = GameWindow.Open(new WindowOptions { Width = 320, Height = 200, Title = "window test", ClearColor = clear, TargetFrameRate = 0 }))
        {
            Assert.Throws<WindowException>(() => GameWindow.Open(new WindowOptions()));
            Assert.Throws<InvalidOperationException>(() => window.ReadFrameBuffer());

            window.Run(f =>
            {
                if (f.FrameCount == 3) image = window.ReadFrameBuffer();
                if (f.FrameCount == 4) window.RequestQuit();
            });
            Assert.Equal(4, window.FrameCount);
            Assert.False(window.Step());
        }

        Assert.NotNull(image);
        Assert.Equal((320, 200), (image!.Width, image.Height));
        foreach ((int x, int y) in new[] { (0, 0), (319, 199), (160, 100), (5, 190) })
            Assert.Equal(clear, image.GetPixel(x, y));

        var again = Assert.Throws<WindowException>(() => GameWindow.Open(new WindowOptions { Width = 64, Height = 64 }));
        Assert.Contains("only once", again.Message);
    }

    [Fact]
    public void Reading_pixels_outside_a_frame_or_outside_the_image_is_refused()
    {
        var image = new FrameImage(2, 1, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        Assert.Equal(new Color32(5, 6, 7, 8), image.GetPixel(1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => new FrameImage(2, 2, new byte[4]));
    }
}

/// <summary>Raylib holds one window per process, so window tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
