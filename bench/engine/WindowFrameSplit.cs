using System.Diagnostics;
using System.Globalization;
using RunaEngine.Backend;

namespace Quarn.Bench.Engine;

/// <summary>
/// Splits the window frames a benchmark runs into the time spent inside the graphics library's drawing calls
/// (clears, draws, flushes, present: under the virtual display the software driver shades and fills there) and
/// the engine's own part beside it (systems, scene walk, the preparing and submitting of draws), and prints
/// both with the draw calls at the end of the run, since BenchmarkDotNet reports only the whole frame.
/// </summary>
public sealed class WindowFrameSplit
{
    private long _whole;
    private long _graphics;
    private long _frames;

    /// <summary>One engine frame, measured.</summary>
    public bool Frame()
    {
        long graphics = GraphicsTime.Ticks;
        long start = Stopwatch.GetTimestamp();
        bool open = RunaEngine.Engine.Frame();
        _whole += Stopwatch.GetTimestamp() - start;
        _graphics += GraphicsTime.Ticks - graphics;
        _frames++;
        return open;
    }

    /// <summary>"// managed part … of … a frame": the averages since the first measured frame.</summary>
    public string Report()
    {
        if (_frames == 0) return "// no window frame was measured";
        double ms = 1000.0 / Stopwatch.Frequency / _frames;
        RunaEngine.GameWindow window = RunaEngine.Engine.Window!;
        return string.Create(CultureInfo.InvariantCulture,
            $"// over {_frames} frames: whole frame {_whole * ms:F2} ms, in the graphics library {_graphics * ms:F2} ms, managed part {(_whole - _graphics) * ms:F2} ms; draw calls per frame: scene {window.LastFrameBatches}, canvases {window.LastFrameUiBatches}");
    }
}
