/*
 * Takes the window through its whole life in one test and checks the bounds of a read-back image
 * in another. The tests share one window session, reset by the constructor before a test and by
 * Dispose after it. The long test hooks the drawing event and a frame callback, and Run blocks
 * until that callback quits; the count, time, trace and pixels are checked afterwards. It ends by
 * shutting the engine down, so tests that need the window must run before it.
 */
using RunaEngine.Backend;
using Quarn.Testing;
using System.Diagnostics;

namespace RunaEngine.Tests;

[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.Type, WindowTestOrder.Assembly)]
public sealed partial class WindowTests : IClassFixture<WindowSession>, IDisposable
{
    private readonly WindowSession _session;

    public WindowTests(WindowSession session)
    {
        _session = session;
        session.Reset();
    }

    public void Dispose() => _session.Reset();

    // Runs last: it quits the application and closes the window, which a process opens only once.
    [WindowFact, ClosesTheWindow]
    public void The_window_runs_every_phase_per_frame_paced_clears_reads_back_quits_and_opens_once()
    {
        GameWindow window = _session.Window;
        Assert.False(Engine.IsHeadless);
        // The window's button events are queued for the frames, not only sampled at each poll.
        Assert.True(ButtonQueue.Installed);
        var options = new EngineOptions { Window = window.Options };
        Assert.Throws<InvalidOperationException>(() => Engine.Initialize(options));
        Assert.Throws<InvalidOperationException>(() => window.ReadFrameBuffer());

        // Paced at 60 frames a second, 12 frames take at least 11 sixtieths of a second (less a little for the timer).
        Application.TargetFrameRate = 60;
        PhaseProbe probe = new GameObject("probe").AddComponent<PhaseProbe>();
        FrameImage? image = null;
        // The number of the first frame Run will make. With first = 1 the twelve frames are 1 to
        // 12, and the callback quits in frame first + 11 = 12.
        int first = Time.FrameCount + 1;
        window.Drawing += f =>
        {
            if (f.FrameCount - first < 2) probe.Rendered();
            if (f.FrameCount - first == 2) image = window.ReadFrameBuffer();
        };
        Engine.AddFrameCallback(() =>
        {
            if (Time.FrameCount - first == 11) Application.Quit();
        });
        var clock = Stopwatch.StartNew();
        window.Run();
        clock.Stop();

        Assert.Equal(first + 11, Time.FrameCount);
        Assert.False(Engine.Frame());
        Assert.True(clock.Elapsed.TotalSeconds >= 11 / 60.0 * 0.9, $"12 frames at 60 a second took {clock.Elapsed.TotalMilliseconds:F0} ms");
        // Only the leading entries are compared, so what later frames add to the trace does not
        // matter.
        Assert.Equal(PhaseProbe.Expected(window: true), probe.Trace.Take(PhaseProbe.Expected(window: true).Length));
        Assert.NotNull(image);
        Assert.Equal((WindowSession.Width, WindowSession.Height), (image!.Width, image.Height));
        foreach ((int x, int y) in new[] { (0, 0), (WindowSession.Width - 1, WindowSession.Height - 1), (160, 100), (5, 190) })
            Assert.Equal(WindowSession.ClearColor, image.GetPixel(x, y));

        Engine.Shutdown();
        // The engine is down by now, so this refusal is about the window and has another exception
        // type than the one above.
        var again = Assert.Throws<WindowException>(() => Engine.Initialize(options));
        Assert.Contains("only once", again.Message);
        Assert.False(Engine.IsInitialized);
    }

    [Fact]
    public void Reading_pixels_outside_the_image_is_refused()
    {
        // Four bytes make a pixel, so (1, 0) starts at byte 4. A 2 × 2 image needs 16 bytes, so 4
        // are refused.
        var image = new FrameImage(2, 1, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        Assert.Equal(new Color32(5, 6, 7, 8), image.GetPixel(1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => new FrameImage(2, 2, new byte[4]));
    }
}
