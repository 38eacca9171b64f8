using Game.Base.Console.Perfs;
using Game.Base.Recorder;
using nLoom.UI;
using Quarn.Testing;
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Game.Base.Tests;

[Collection(DevToolsCollection.Name)]
public class RecorderTests
{
    /// <summary>A channel value that the encoder's 15-bit palette keeps exactly.</summary>
    private static byte Exact(int five) => (byte)(five << 3 | five >> 2);

    /// <summary>A 300 × 200 picture of 200 colours (every channel value exact at 5 bits) and a flat one; rows bottom-up.</summary>
    private static (Color32[] Pattern, Color32[] Flat) Pictures(int w, int h)
    {
        var pattern = new Color32[w * h];
        var random = new Random(7);
        for (int i = 0; i < pattern.Length; i++)
        {
            int c = random.Next(200);
            pattern[i] = new Color32(Exact(c % 32), Exact(c / 32 * 4), Exact((c * 7) % 32), 255);
        }
        return (pattern, Enumerable.Repeat(new Color32(Exact(3), Exact(30), Exact(9), 255), w * h).ToArray());
    }

    private static Color32[] TopDown(Color32[] pixels, int w, int h)
    {
        var rows = new Color32[w * h];
        for (int y = 0; y < h; y++) Array.Copy(pixels, (h - 1 - y) * w, rows, y * w, w);
        return rows;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(-1, 15)]
    public void Encoded_frames_decode_in_an_independent_reader_to_their_pixels_delays_and_repeat(int repeat, int quality)
    {
        const int w = 300, h = 200;
        (Color32[] pattern, Color32[] flat) = Pictures(w, h);
        var encoder = new GifEncoder(repeat, quality, 330);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        encoder.AddFrame(new GifFrame(w, h, pattern));
        encoder.AddFrame(new GifFrame(w, h, flat));
        encoder.Finish();

        var (width, height, repeatRead, frames) = GifReader.Read(stream.ToArray());
        Assert.Equal((w, h, repeat), (width, height, repeatRead));
        Assert.Equal([33, 33], frames.Select(f => f.Delay));
        Assert.All(frames, f => Assert.Equal((w, h), (f.Width, f.Height)));
        // Up to 256 colours come through exactly; the engine's rows run bottom-up, the file's top-down.
        Assert.Equal(TopDown(pattern, w, h), frames[0].Pixels);
        Assert.Equal(flat, frames[1].Pixels);
    }

    [Fact]
    public void A_frame_of_another_size_is_scaled_to_the_first_and_a_file_needs_a_frame()
    {
        var encoder = new GifEncoder(-1, 15, 330);
        using var stream = new MemoryStream();
        encoder.Start(stream);
        Assert.Throws<InvalidOperationException>(encoder.Finish);

        encoder.Start(stream);
        encoder.AddFrame(new GifFrame(64, 48, Pictures(64, 48).Flat));
        encoder.AddFrame(new GifFrame(32, 24, Pictures(32, 24).Flat));
        encoder.Finish();
        var (_, _, _, frames) = GifReader.Read(stream.ToArray());
        Assert.Equal([(64, 48), (64, 48)], frames.Select(f => (f.Width, f.Height)));
        Assert.Equal(Pictures(64, 48).Flat, frames[1].Pixels);
    }

    [Fact]
    public void After_twenty_seconds_a_save_writes_the_last_25_frames_once()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Screen.SetResolution(64, 48, false);
        using var working = new WorkingFolder();
        string folder = working.Path;
        using var log = new EngineLines();
        List<string> lines = log.Lines;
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

        // A save right after it has nothing taken since: no file is written and none is reported.
        saved = null;
        ScreenRecord.Now = () => new DateTime(2026, 3, 7, 14, 5, 11);
        ScreenRecordCtrl.CallScreenRecord(null, null, (_, path) => saved = path);
        recorder.LastWorker!.Join();
        host.Step();
        Assert.Null(saved);
        Assert.Equal(RecorderState.Finish, recorder.State);
        Assert.Equal([expected], Directory.GetFiles(Path.Combine(folder, "ScreenShots")));

        ScreenRecordCtrl.DestroyScreenRecord();
        Assert.Null(ScreenRecord.GetInstance());
    }

    [Fact]
    public void A_save_that_writes_no_file_says_why_on_the_recorder_line_and_leaves_no_part_behind()
    {
        using EngineTestHost host = EngineTestHost.Start();
        Screen.SetResolution(32, 24, false);
        using var working = new WorkingFolder();
        string folder = working.Path;
        RectTransform root = Consoles.Rect("recorder", Consoles.Canvas().Transform);
        root.GameObject.SetActive(false);
        Text tips = Consoles.Rect("tips", root).GameObject.AddComponent<Text>();
        ScreenRecordControl control = root.GameObject.AddComponent<ScreenRecordControl>();
        control.Assign(Consoles.Rect("switch", root).GameObject.AddComponent<UIButtonGroup>(),
            Consoles.Rect("save", root).GameObject.AddComponent<UIButton>(), tips);
        root.GameObject.SetActive(true);
        control.StartRecording();
        ScreenRecord recorder = ScreenRecord.GetInstance()!;
        host.Advance(2f);
        int frames = recorder.FrameCount;
        Assert.True(frames > 0);

        // The folder cannot be made (a file stands in its place): the line says so, the frames stay.
        File.WriteAllText(Path.Combine(folder, "ScreenShots"), "");
        control.Save();
        Assert.StartsWith("The GIF was not written: the folder " + Path.Combine(folder, "ScreenShots") + " cannot be made", tips.Value);
        Assert.Equal((RecorderState.Finish, frames), (recorder.State, recorder.FrameCount));

        // The file cannot be put in place (a folder holds its name): the worker's reason shows, no part is left.
        File.Delete(Path.Combine(folder, "ScreenShots"));
        ScreenRecord.Now = () => new DateTime(2026, 3, 7, 14, 5, 9);
        Directory.CreateDirectory(Path.Combine(folder, "ScreenShots", "03-07 14-05-09.gif"));
        control.Save();
        recorder.LastWorker!.Join();
        host.Step();
        Assert.StartsWith("The GIF was not written: ", tips.Value);
        Assert.Null(control.LastSaved);
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, "ScreenShots")));

        // Nothing recorded since: the line tells that too instead of staying at "Writing the GIF...".
        control.Save();
        recorder.LastWorker!.Join();
        host.Step();
        Assert.Equal("The GIF was not written: no frames were recorded since the last save.", tips.Value);
        control.StopRecording();
    }

    /// <summary>A fresh temporary working folder (where the recorder saves) for one test; the old folder and the recorder's clock come back after.</summary>
    private sealed class WorkingFolder : IDisposable
    {
        private readonly string _previous = Directory.GetCurrentDirectory();
        private readonly Func<DateTime> _previousNow = ScreenRecord.Now;
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "recorder-" + Guid.NewGuid().ToString("N"));

        public WorkingFolder()
        {
            Directory.CreateDirectory(Path);
            Directory.SetCurrentDirectory(Path);
        }

        public void Dispose()
        {
            ScreenRecord.Now = _previousNow;
            Directory.SetCurrentDirectory(_previous);
            Directory.Delete(Path, true);
        }
    }
}
