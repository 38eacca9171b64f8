using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using ImageSharpGifEncoder = SixLabors.ImageSharp.Formats.Gif.GifEncoder;

namespace Game.Base.Recorder;

/// <summary>One frame for the encoder: its size and its 32-bit pixels, rows from the bottom up (the engine's order).</summary>
public sealed class GifFrame(int width, int height, RunaEngine.Color32[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public RunaEngine.Color32[] Pixels { get; } = pixels;
}

/// <summary>
/// Writes animated GIF files through the image library's encoder: every frame gets a palette of its own (up to
/// 256 colours, not dithered, so flat interface colours stay flat), the frames' delay and the repeat setting.
/// The frames take the size of the first one; a frame of another size (the screen changed its resolution while
/// recording) is scaled to it. The file is written by <see cref="Finish"/>.
/// </summary>
public sealed class GifEncoder
{
    /// <summary>Quality settings up to this use the slower, closer quantiser; above it the faster one.</summary>
    internal const int CloseQuantiserLimit = 10;

    private Stream? _out;
    private Image<Rgb24>? _image;

    /// <param name="repeat">-1: play once; 0: loop for ever; n: n repetitions.</param>
    /// <param name="quality">Colour quantisation, 1 (closest, slowest) and up; above 10 a faster quantiser is used.</param>
    /// <param name="delayMilliseconds">Time each frame shows; stored in hundredths, rounded.</param>
    public GifEncoder(int repeat, int quality, int delayMilliseconds)
    {
        Repeat = repeat;
        Quality = Math.Max(1, quality);
        DelayHundredths = (int)Math.Round(delayMilliseconds / 10.0, MidpointRounding.AwayFromZero);
    }

    public int Repeat { get; }
    public int Quality { get; }
    public int DelayHundredths { get; }

    /// <summary>Starts a file on <paramref name="output"/>; frames of an earlier file not finished are dropped.</summary>
    public void Start(Stream output)
    {
        _out = output;
        _image?.Dispose();
        _image = null;
    }

    public void AddFrame(GifFrame frame)
    {
        if (_out == null) throw new InvalidOperationException("Start the file before adding frames");
        Rgb24[] rows = TopDown(frame);
        if (_image == null)
        {
            _image = Image.LoadPixelData<Rgb24>(rows, frame.Width, frame.Height);
            SetDelay(_image.Frames.RootFrame);
            return;
        }

        ImageFrame<Rgb24> added;
        if (frame.Width == _image.Width && frame.Height == _image.Height)
        {
            added = _image.Frames.AddFrame(rows);
        }
        else
        {
            using Image<Rgb24> other = Image.LoadPixelData<Rgb24>(rows, frame.Width, frame.Height);
            other.Mutate(c => c.Resize(_image.Width, _image.Height));
            added = _image.Frames.AddFrame(other.Frames.RootFrame);
        }
        SetDelay(added);
    }

    /// <summary>
    /// Encodes the frames and writes the file. A file without frames cannot be a GIF of any size, so it is
    /// refused (<see cref="InvalidOperationException"/>) rather than written empty.
    /// </summary>
    public void Finish()
    {
        Stream output = _out ?? throw new InvalidOperationException("Start the file before finishing it");
        Image<Rgb24> image = _image ?? throw new InvalidOperationException("A GIF needs at least one frame");
        try
        {
            GifMetadata gif = image.Metadata.GetGifMetadata();
            // The repeat count is the loop block's: 0 for ever, n for n repetitions. Playing once is one pass.
            gif.RepeatCount = (ushort)(Repeat < 0 ? 1 : Math.Min(Repeat, ushort.MaxValue));
            gif.ColorTableMode = GifColorTableMode.Local;
            var options = new QuantizerOptions { Dither = null, MaxColors = 256 };
            IQuantizer quantizer = Quality <= CloseQuantiserLimit ? new WuQuantizer(options) : new OctreeQuantizer(options);
            image.Save(output, new ImageSharpGifEncoder { ColorTableMode = GifColorTableMode.Local, Quantizer = quantizer });
        }
        finally
        {
            image.Dispose();
            _image = null;
            _out = null;
        }
    }

    private void SetDelay(ImageFrame<Rgb24> frame) => frame.Metadata.GetGifMetadata().FrameDelay = DelayHundredths;

    // The engine's rows run bottom-up, the file's top-down.
    private static Rgb24[] TopDown(GifFrame frame)
    {
        int w = frame.Width, h = frame.Height;
        if (w <= 0 || h <= 0 || frame.Pixels.Length != w * h) throw new ArgumentException($"a {w} × {h} frame needs {w * h} pixels, not {frame.Pixels.Length}", nameof(frame));
        var rows = new Rgb24[w * h];
        for (int y = 0; y < h; y++)
        {
            ReadOnlySpan<RunaEngine.Color32> source = frame.Pixels.AsSpan((h - 1 - y) * w, w);
            Span<Rgb24> target = rows.AsSpan(y * w, w);
            for (int x = 0; x < w; x++) target[x] = new Rgb24(source[x].R, source[x].G, source[x].B);
        }
        return rows;
    }
}
