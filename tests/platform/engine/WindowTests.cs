namespace RunaEngine.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    [WindowFact]
    public void Frames_are_cleared_to_the_configured_colour_and_read_back()
    {
        var clear = new Color32(32, 96, 200, 255);
        using GameWindow window = GameWindow.Open(new WindowOptions { Width = 320, Height = 200, Title = "window test", ClearColor = clear, TargetFrameRate = 0 });

        FrameImage? image = null;
        for (int i = 0; i < 3; i++)
            Assert.True(window.Step(_ => { if (window.FrameCount == 3) image = window.ReadFrameBuffer(); }));

        Assert.NotNull(image);
        Assert.Equal(320, image!.Width);
        Assert.Equal(200, image.Height);
        foreach ((int x, int y) in new[] { (0, 0), (319, 199), (160, 100), (5, 190) })
            Assert.Equal(clear, image.GetPixel(x, y));
        Assert.Equal(3, window.FrameCount);
    }

    [WindowFact]
    public void Quit_ends_the_loop_and_the_window_can_be_opened_again()
    {
        using (GameWindow window = GameWindow.Open(new WindowOptions { Width = 64, Height = 64, TargetFrameRate = 0 }))
        {
            window.Run(f => { if (f.FrameCount == 2) window.RequestQuit(); });
            Assert.Equal(2, window.FrameCount);
            Assert.Throws<WindowException>(() => GameWindow.Open(new WindowOptions()));
        }
        using GameWindow again = GameWindow.Open(new WindowOptions { Width = 64, Height = 64, TargetFrameRate = 0 });
        Assert.True(again.IsOpen);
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
