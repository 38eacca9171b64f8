using Game.Base.Recorder;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class RecorderTests
{
    /// <summary>A channel value that the encoder's 15-bit palette keeps exactly.</summary>
    private static byte Exact(int five) => (byte)(five << 3 | five >> 2);

    [Fact]
    public void Encoded_frames_decode_to_their_pixels_delays_and_repeat()
    {
        // 300 × 200 of 200 colours in a pattern long enough to fill the code table and clear it several times.
        const int w = 300, h = 200;
        var pixels = new Color32[w * h];
        var random = new Random(7);
        for (int i = 0; i < pixels.Length; i++)
        {
            int c = random.Next(200);
            pixels[i] = new Color32(Exact(c % 32), Exact(c / 32 * 4), Exact((c * 7) % 32), 255);
        }
        var flat = Enumerable.Repeat(new Color32(Exact(3), Exact(30), Exact(9), 255), 16 * 8).ToArray();
        var encoder = new GifEncoder(0, 1, 330);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.AddFrame(new GifFrame(w, h, pixels));
        encoder.AddFrame(new GifFrame(16, 8, flat));
        encoder.Finish();

        var (width, height, repeat, frames) = GifReader.Read(stream.ToArray());
        Assert.Equal((w, h, 0), (width, height, repeat));
        Assert.Equal([33, 33], frames.Select(f => f.Delay));
        // The engine's rows run bottom-up, the file's top-down.
        var expected = new Color32[w * h];
        for (int y = 0; y < h; y++) Array.Copy(pixels, (h - 1 - y) * w, expected, y * w, w);
        Assert.Equal(expected, frames[0].Pixels);
        Assert.Equal(flat, frames[1].Pixels);
    }

    [Fact]
    public void A_file_without_frames_is_still_a_well_formed_gif()
    {
        // A save straight after another one has no frames taken since.
        var encoder = new GifEncoder(-1, 15, 330);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.Finish();
        var (width, height, repeat, frames) = GifReader.Read(stream.ToArray());
        Assert.Equal((0, 0, -1), (width, height, repeat));
        Assert.Empty(frames);
    }

    [Fact]
    public void After_twenty_seconds_a_save_writes_the_last_25_frames_once()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Screen.SetResolution(64, 48, false);
        string folder = Path.Combine(Path.GetTempPath(), "recorder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string previousFolder = Directory.GetCurrentDirectory();
        Func<DateTime> previousNow = ScreenRecord.Now;
        using var log = new EngineLines();
        List<string> lines = log.Lines;
        try
        {
            Directory.SetCurrentDirectory(folder);
            ScreenRecordCtrl.CallScreenRecord(() => throw new InvalidOperationException(), null, null);
            Assert.Equal(["调用失败，没有开启屏幕回溯功能"], lines);

            new GameObject("UICamera2D").AddComponent<Camera>();
            new GameObject("OtherCamera").AddComponent<Camera>();
            ScreenRecordCtrl.CreateScreenRecord();
            ScreenRecord recorder = ScreenRecord.GetInstance()!;
            host.Advance(20f);
            Assert.Equal(25, recorder.FrameCount);

            var events = new List<string>();
            string? saved = null;
            ScreenRecord.Now = () => new DateTime(2026, 3, 7, 14, 5, 9);
            ScreenRecordCtrl.CallScreenRecord(() => events.Add("handed over"), (_, f) => events.Add("progress " + f), (_, path) => saved = path);
            Assert.Equal(["handed over"], events);
            Assert.Equal(RecorderState.Prepare, recorder.State);
            ScreenRecord.Now = () => new DateTime(2026, 3, 7, 14, 5, 10);
            ScreenRecordCtrl.CallScreenRecord(null, (_, f) => events.Add("progress " + f), (_, path) => saved = path);
            Assert.Contains("当前正在生成GIF，请稍等...", lines);

            recorder.LastWorker!.Join();
            Assert.Equal(RecorderState.Finish, recorder.State);
            host.Step();
            string expected = Path.Combine(folder, "ScreenShots", "03-07 14-05-09.gif");
            Assert.Equal(expected, saved);
            Assert.Equal([expected], Directory.GetFiles(Path.Combine(folder, "ScreenShots")));
            Assert.Equal(25, events.Count(e => e.StartsWith("progress")));
            var (_, _, repeat, frames) = GifReader.Read(File.ReadAllBytes(expected));
            Assert.Equal(-1, repeat);
            Assert.Equal(25, frames.Count);
            Assert.All(frames, f => Assert.Equal((64, 48, 33), (f.Width, f.Height, f.Delay)));
            Assert.Equal(0, recorder.FrameCount);

            ScreenRecordCtrl.DestroyScreenRecord();
            Assert.Null(ScreenRecord.GetInstance());
        }
        finally
        {
            ScreenRecord.Now = previousNow;
            Directory.SetCurrentDirectory(previousFolder);
            Directory.Delete(folder, true);
        }
    }
}
