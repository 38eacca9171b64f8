using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using nLoom.Core.Loggers;

namespace Quarn.Tools.Battle;

/// <summary>
/// The determinism harness over one battle file. Runs A–H must give the same messages frame by frame as run A;
/// run I (another seed, and the first command one frame later) must differ, unless it could not: a battle that
/// drew no random number is the same under every seed, and a command that never came due changes nothing where
/// it is moved; such a run says "could not differ" and passes when its messages are the same but for the record the
/// battle-end message carries, which names the seed and the commands' frames. A first command that was refused
/// may change nothing where it is moved, or be taken there: either passes. Any Fatal log line, and so any logic
/// frame that throws, fails the harness.
/// <list type="bullet">
/// <item>A: live, scripted commands, main thread, 16 ms rendered frames (the reference; its record is kept).</item>
/// <item>B: A again in the same process.</item>
/// <item>C: A's record replayed in auto mode.</item>
/// <item>D: C in a fresh process.</item>
/// <item>E: C on a logic thread with jittered rendered frames (1 s first, then 5–100 ms).</item>
/// <item>F: C under the sv-SE, de-DE and tr-TR cultures.</item>
/// <item>G: A with logging off, and A with every query and the debug statistics asked at every poll.</item>
/// <item>H: A and the battle with another seed at once on two threads, each equal to its own single run.</item>
/// <item>I: A with another seed, and with the first command moved by one frame.</item>
/// </list>
/// </summary>
public sealed partial class Harness(BattleFile battle, ContentDataReader content, TextWriter log)
{
    private static readonly int[] SampleFrames = [1, 100, 1000];

    /// <summary>A runner to start for run D: the program and its leading arguments (null: this process's own entry).</summary>
    public (string File, string[] Arguments)? ChildRunner { get; init; }

    /// <summary>Runs A–I; true when A–H agree with A and I differs. Writes one line per run and the verdict.</summary>
    public bool Verify()
    {
        int fatal = 0;
        void OnLog(Logger.LogContext entry)
        {
            if (entry.Level == LogLevelDef.Fatal)
            {
                Interlocked.Increment(ref fatal);
                lock (log)
                {
                    log.WriteLine("fatal log line: " + entry.Content);
                }
            }
        }

        Logger.OnLogReceived += OnLog;

        // Every line is written, with its arguments formatted: otherwise the framework drops lines below its level
        // before they are formatted, and run G's logging-off battle would be compared with a battle that logged no
        // more than it did.
        LogLevelDef level = Logger.LogLevel;
        Logger.LogLevel = LogLevelDef.Debug;
        try
        {
            bool ok = RunAll();
            if (fatal > 0)
            {
                log.WriteLine(fatal.ToString(CultureInfo.InvariantCulture) + " Fatal log lines");
                ok = false;
            }

            log.WriteLine(ok ? "identical" : "differs");
            return ok;
        }
        finally
        {
            Logger.LogLevel = level;
            Logger.OnLogReceived -= OnLog;
        }
    }

    private RunOptions Options(bool logicThread = false, Func<int, int>? delta = null, bool query = false) => new()
    {
        Digest = true,
        KeepTexts = true,
        LogicThread = logicThread,
        RenderDelta = delta ?? (static _ => 16),
        QueryEveryFrame = query,
        MaxFrames = battle.MaxFrames,
    };

    private bool RunAll()
    {
        RunResult a = Battles.Play(battle, content, Options(), true, SampleFrames);
        // A battle that fails on corrupt content, or asks for a file the content lacks, is bad input: the file is
        // named, as by run and replay.
        if (Battles.InputError(a, content) is { } input)
        {
            throw input;
        }

        Report("A", a, null);
        bool ok = a.Failure == null;
        string source = battle.Path + " (record of run A)";
        ok &= Same("B", a, Battles.Play(battle, content, Options(), true, SampleFrames));
        RunResult c = Battles.Replay(a.Record, source, content, Options(), SampleFrames);
        ok &= Same("C", a, c);
        ok &= SameText("C record", a.Record, c.Record);
        ok &= SameDigestText("D", a, ChildReplay(a.Record));
        var jitter = new Random(battle.Seed);
        ok &= Same("E", a, Battles.Replay(a.Record, source, content, Options(true, i => i == 0 ? 1000 : jitter.Next(5, 101)), SampleFrames));
        foreach (string culture in new[] { "sv-SE", "de-DE", "tr-TR" })
        {
            ok &= Same("F " + culture, a, InCulture(culture, () => Battles.Replay(a.Record, source, content, Options(), SampleFrames)));
        }

        ok &= Same("G logging off", a, Battles.Play(battle, content, Options(), false, SampleFrames));
        ok &= Same("G query per poll", a, Battles.Play(battle, content, Options(query: true), true, SampleFrames));

        BattleFile other = battle.With(seed: unchecked(battle.Seed + 1));
        RunResult otherAlone = Battles.Play(other, content, Options());
        RunResult? first = null, second = null;
        var threads = new[]
        {
            new Thread(() => first = Battles.Play(battle, content, Options(), true, SampleFrames)),
            new Thread(() => second = Battles.Play(other, content, Options())),
        };
        Array.ForEach(threads, t => t.Start());
        Array.ForEach(threads, t => t.Join());
        ok &= Same("H this battle", a, first!);
        ok &= Same("H other seed", otherAlone, second!);

        if (a.DrewRandom)
        {
            ok &= Differs("I other seed", a, otherAlone);
        }
        else
        {
            ok &= CouldNotDiffer("I other seed", a, otherAlone, "the battle drew no random number");
        }

        int moved = battle.FirstCommand();
        if (moved < 0)
        {
            log.WriteLine("I command moved: skipped, the battle has no commands");
            return ok;
        }

        RunResult later = Battles.Play(battle.With(moved: moved), content, Options());
        string firstCommand = "its first command (frame " + battle.Commands[moved].Frame.ToString(CultureInfo.InvariantCulture) + ")";
        if (a.IssuedCommands == 0)
        {
            ok &= CouldNotDiffer("I command moved", a, later, firstCommand + " never came due");
        }
        else if (a.RefusedScript.Exists(c => ReferenceEquals(c, battle.Commands[moved])))
        {
            int frame = FirstDifferentFrameButRecord(a, later);
            Report("I command moved", later, frame >= 0
                ? string.Format(CultureInfo.InvariantCulture, "differs (from frame {0} of {1}); its first command was refused", frame, a.Frames)
                : "could not differ: " + firstCommand + " was refused");
            ok &= later.Failure == null;
        }
        else
        {
            ok &= Differs("I command moved", a, later);
        }

        return ok;
    }

    private void Report(string run, RunResult result, string? verdict) =>
        log.WriteLine(run + ": " + Battles.Summary(result) + (verdict == null ? "" : ": " + verdict));

    private bool Same(string run, RunResult reference, RunResult other)
    {
        string? difference = FirstDifference(reference, other);
        difference ??= SampleDifference(reference, other);
        Report(run, other, difference ?? "identical");
        return difference == null && other.Failure == null;
    }

    private bool Differs(string run, RunResult reference, RunResult other)
    {
        int frame = FirstDifferentFrame(reference, other);
        Report(run, other, frame >= 0
            ? string.Format(CultureInfo.InvariantCulture, "differs, as it must (from frame {0} of {1})", frame, reference.Frames)
            : "identical, but it must differ");
        return frame >= 0 && other.Failure == null;
    }

    /// <summary>
    /// A control run that cannot differ from the reference, and says why; it passes when it is indeed identical but for
    /// the record of the battle's end, which names what the control run changes.
    /// </summary>
    private bool CouldNotDiffer(string run, RunResult reference, RunResult other, string why)
    {
        bool same = FirstDifferentFrameButRecord(reference, other) < 0;
        Report(run, other, same ? "could not differ: " + why : "differs, though " + why);
        return same && other.Failure == null;
    }

    /// <summary>The first frame whose messages differ; -1 when none does.</summary>
    public static int FirstDifferentFrame(RunResult expected, RunResult actual) => FirstDifferentFrame(expected, actual, butRecord: false);

    /// <summary>
    /// The first frame whose messages differ once the record is left out of the battle-end message (its seed and the
    /// frames of its commands are what the control runs change); -1 when none does. Frames whose texts were not kept
    /// are compared by their hashes.
    /// </summary>
    private static int FirstDifferentFrameButRecord(RunResult expected, RunResult actual) => FirstDifferentFrame(expected, actual, butRecord: true);

    private static int FirstDifferentFrame(RunResult expected, RunResult actual, bool butRecord)
    {
        IReadOnlyList<FrameDigest> a = expected.Digest!.Frames, b = actual.Digest!.Frames;
        for (int frame = 0; frame < Math.Max(a.Count, b.Count); frame++)
        {
            FrameDigest? x = frame < a.Count ? a[frame] : null, y = frame < b.Count ? b[frame] : null;
            if (x?.Hash != y?.Hash && !(butRecord && SameButRecord(x, y)))
            {
                return frame;
            }
        }

        return -1;
    }

    private static bool SameButRecord(FrameDigest? x, FrameDigest? y) =>
        x != null && y != null && x.Texts.Count == x.Messages.Count && y.Texts.Count == y.Messages.Count
        && x.Texts.Select(WithoutRecord).SequenceEqual(y.Texts.Select(WithoutRecord), StringComparer.Ordinal);

    private static string WithoutRecord(string text) =>
        text.StartsWith(EndMessagePrefix, StringComparison.Ordinal) ? RecordData().Replace(text, "recordData=-") : text;

    private static readonly string EndMessagePrefix = typeof(global::Battle.Com.Context.Message.State.BattleEndedMessage).FullName + " ";

    // The canonical text of the record member: Base64 holds no quote.
    [GeneratedRegex("recordData=\"[^\"]*\"")]
    private static partial Regex RecordData();

    private bool SameText(string what, string expected, string actual)
    {
        bool same = string.Equals(expected, actual, StringComparison.Ordinal);
        log.WriteLine(what + ": " + (same ? "identical" : "differs"));
        return same;
    }

    /// <summary>The first frame whose messages differ, with the first differing message in both runs; null when none.</summary>
    public static string? FirstDifference(RunResult expected, RunResult actual)
    {
        IReadOnlyList<FrameDigest> a = expected.Digest!.Frames, b = actual.Digest!.Frames;
        int frame = FirstDifferentFrame(expected, actual);
        if (frame >= 0)
        {
            FrameDigest? x = frame < a.Count ? a[frame] : null, y = frame < b.Count ? b[frame] : null;
            int count = Math.Max(x?.Messages.Count ?? 0, y?.Messages.Count ?? 0);
            for (int i = 0; i < count; i++)
            {
                string? p = x != null && i < x.Messages.Count ? x.Messages[i] : null;
                string? q = y != null && i < y.Messages.Count ? y.Messages[i] : null;
                if (p != q)
                {
                    (string expectedText, string actualText) = Excerpts(Text(x, i) ?? "(none)", Text(y, i) ?? "(none)");
                    return string.Format(CultureInfo.InvariantCulture, "first difference at frame {0}, message {1}:\n  expected {2}\n  actual   {3}",
                        frame, i, expectedText, actualText);
                }
            }

            return "first difference at frame " + frame.ToString(CultureInfo.InvariantCulture);
        }

        return null;
    }

    /// <summary>The two texts around their first differing character: the class name, then up to 200 characters each side.</summary>
    private static (string, string) Excerpts(string a, string b)
    {
        int at = 0;
        while (at < a.Length && at < b.Length && a[at] == b[at])
        {
            at++;
        }

        string Cut(string text)
        {
            int name = text.IndexOf(' ', StringComparison.Ordinal);
            int start = Math.Max(name + 1, at - 200);
            int end = Math.Min(text.Length, at + 200);
            return (name > 0 ? text[..name] : "") + " " + (start > name + 1 ? "…" : "") + text[start..end] + (end < text.Length ? "…" : "");
        }

        return (Cut(a), Cut(b));
    }

    private static string? Text(FrameDigest? frame, int i) =>
        frame == null || i >= frame.Messages.Count ? null : i < frame.Texts.Count ? frame.Texts[i] : frame.Messages[i];

    private static string? SampleDifference(RunResult expected, RunResult actual)
    {
        foreach ((int frame, string text) in expected.Samples)
        {
            (int, string) other = actual.Samples.FirstOrDefault(s => s.Frame == frame);
            if (other.Item2 != null && !string.Equals(text, other.Item2, StringComparison.Ordinal))
            {
                return "the battle samples differ at frame " + frame.ToString(CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    private bool SameDigestText(string run, RunResult reference, string? childDigest)
    {
        if (childDigest == null)
        {
            log.WriteLine(run + ": the child process failed");
            return false;
        }

        string expected = reference.Digest!.ToText();
        if (string.Equals(expected, childDigest, StringComparison.Ordinal))
        {
            log.WriteLine(run + ": fresh process: identical");
            return true;
        }

        string[] x = expected.Split('\n'), y = childDigest.Split('\n');
        int line = 0;
        while (line < Math.Min(x.Length, y.Length) && x[line] == y[line])
        {
            line++;
        }

        log.WriteLine(run + ": fresh process: first difference at digest line " + line.ToString(CultureInfo.InvariantCulture) + ": expected \""
            + (line < x.Length ? x[line] : "") + "\", actual \"" + (line < y.Length ? y[line] : "") + "\"");
        return false;
    }

    /// <summary>Replays the record in a child process of this runner and reads back its digest file.</summary>
    private string? ChildReplay(string record)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quarn-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string recordFile = Path.Combine(folder, "record.b64"), digestFile = Path.Combine(folder, "digest.txt");
            File.WriteAllText(recordFile, record);
            (string file, string[] arguments) = ChildRunner ?? OwnEntry();
            var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The child stops where the runs of this process stop, also when the battle has not ended by then.
            string frames = battle.MaxFrames.ToString(CultureInfo.InvariantCulture);
            foreach (string argument in arguments.Concat(["replay", recordFile, "--digest", digestFile, "--frames", frames, "--content", content.Root]))
            {
                start.ArgumentList.Add(argument);
            }

            using Process child = Process.Start(start)!;
            string output = child.StandardOutput.ReadToEnd() + child.StandardError.ReadToEnd();
            child.WaitForExit();
            if (child.ExitCode != 0 || !File.Exists(digestFile))
            {
                log.WriteLine("child replay: exit code " + child.ExitCode.ToString(CultureInfo.InvariantCulture) + ": " + output.Trim());
                return null;
            }

            return File.ReadAllText(digestFile, Encoding.UTF8);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static (string, string[]) OwnEntry()
    {
        string assembly = typeof(Harness).Assembly.Location;
        return ("dotnet", [assembly]);
    }

    private static T InCulture<T>(string name, Func<T> run)
    {
        T result = default!;
        var thread = new Thread(() =>
        {
            var culture = CultureInfo.GetCultureInfo(name);
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
            result = run();
        });
        thread.Start();
        thread.Join();
        return result;
    }
}
