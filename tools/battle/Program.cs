using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using nLoom.Core.Loggers;

namespace Quarn.Tools.Battle;

/// <summary>
/// The headless battle runner.
/// <code>
/// run &lt;battle.json&gt; [--record out.b64] [--digest out.txt] [--frames N] [--logic-thread]
/// replay &lt;record.b64&gt; [--digest out.txt] [--frames N]
/// verify &lt;battle.json&gt;
/// </code>
/// run and replay print one summary line; verify prints a line per harness run and then "identical" or "differs".
/// Every command also takes --content DIR (default: the content folder beside the runner). Exit codes: 0 done;
/// 1 verify found a difference; 2 bad input (a battle, card or record file, an option, the content, or an output
/// file that cannot be written, checked before the battle runs), with one line "error: &lt;file&gt;: &lt;what is
/// wrong&gt;" and nothing written (a data file the battle asked for and the content lacks is found out when the
/// battle has run); 3 the battle logic failed (a frame or poll threw, or the battle could not be
/// created) where no file is to blame: run and replay say so in their summary line and still write their outputs.
/// </summary>
public static partial class Program
{
    public const int Different = 1;
    public const int InputError = 2;
    public const int LogicError = 3;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The logic's own log lines (misses, warnings) are not the runner's output; Fatal lines still fail verify.
        LogLevelDef level = Logger.LogLevel;
        Logger.LogLevel = LogLevelDef.Fatal;
        try
        {
            if (Measurements.Handles(args)) return Measurements.Run(args, output);
            var arguments = Arguments.Parse(args);
            ContentDataReader content = ContentDataReader.Open(arguments.Content ?? ContentFolders.Default);
            switch (arguments.Command)
            {
                case "run":
                {
                    BattleFile battle = BattleFile.Load(arguments.Input);
                    using var outputs = new Outputs(arguments);
                    var options = new RunOptions
                    {
                        Digest = arguments.Digest != null,
                        LogicThread = arguments.LogicThread,
                        MaxFrames = arguments.Frames ?? battle.MaxFrames,
                    };
                    return Finish(Battles.Play(battle, content, options), content, outputs, output, error);
                }

                case "replay":
                {
                    string record = File.Exists(arguments.Input)
                        ? File.ReadAllText(arguments.Input)
                        : throw new BattleInputException(arguments.Input + ": record not found");
                    using var outputs = new Outputs(arguments);
                    var options = new RunOptions { Digest = arguments.Digest != null, MaxFrames = arguments.Frames ?? 30000 };
                    return Finish(Battles.Replay(record, arguments.Input, content, options, error), content, outputs, output, error);
                }

                default:
                {
                    BattleFile battle = BattleFile.Load(arguments.Input);
                    return new Harness(battle, content, output).Verify() ? 0 : Different;
                }
            }
        }
        catch (BattleInputException e)
        {
            error.WriteLine("error: " + OneLine(e.Message));
            return InputError;
        }
        catch (BattleLogicException e)
        {
            error.WriteLine("error: " + OneLine(e.Message));
            return LogicError;
        }
        finally
        {
            Logger.LogLevel = level;
        }
    }

    /// <summary>A message on one line: JSON errors and the logic's own messages may span several.</summary>
    public static string OneLine(string message) => LineBreaks().Replace(message.Trim(), " ");

    [GeneratedRegex(@"\s*[\r\n]+\s*")]
    private static partial Regex LineBreaks();

    private static int Finish(RunResult result, ContentDataReader content, Outputs outputs, TextWriter output, TextWriter error)
    {
        // A frame that failed on corrupt content, or a battle that asked for a data file the content lacks, is bad
        // input, named by its file; any other failure is the logic's.
        if (Battles.InputError(result, content) is { } input)
        {
            throw input;
        }

        foreach (string refused in result.RefusedCommands)
        {
            error.WriteLine("refused: " + refused);
        }

        outputs.Commit(result);
        output.WriteLine(Battles.Summary(result));
        return result.Failure == null ? 0 : LogicError;
    }

    /// <summary>
    /// The record and digest files of a run, checked before the battle runs: each is written to a file beside it
    /// that is moved into place at the end, so a failed run leaves nothing behind and a file that cannot be written
    /// is known at once.
    /// </summary>
    private sealed class Outputs : IDisposable
    {
        private readonly OutputFile? _record;
        private readonly OutputFile? _digest;

        public Outputs(Arguments arguments)
        {
            _record = OutputFile.Open(arguments.Record);
            try
            {
                _digest = OutputFile.Open(arguments.Digest);
            }
            catch
            {
                _record?.Dispose();
                throw;
            }
        }

        public void Commit(RunResult result)
        {
            _record?.Commit(result.Record);
            _digest?.Commit(result.Digest!.ToText());
        }

        public void Dispose()
        {
            _record?.Dispose();
            _digest?.Dispose();
        }
    }

    /// <summary>An output file, written beside its place and moved there when committed (see <see cref="Outputs"/>).</summary>
    internal sealed class OutputFile : IDisposable
    {
        private readonly string _path;
        private readonly string _temporary;
        private FileStream? _stream;

        private OutputFile(string path, string temporary, FileStream stream)
        {
            _path = path;
            _temporary = temporary;
            _stream = stream;
        }

        /// <exception cref="BattleInputException">The file cannot be written.</exception>
        public static OutputFile? Open(string? path)
        {
            if (path == null)
            {
                return null;
            }

            string full = Path.GetFullPath(path);
            string folder = Path.GetDirectoryName(full)!;
            if (Directory.Exists(full))
            {
                throw new BattleInputException(path + ": cannot be written: it is a folder");
            }

            if (!Directory.Exists(folder))
            {
                throw new BattleInputException(path + ": cannot be written: the folder " + folder + " does not exist");
            }

            string temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                if (File.Exists(full))
                {
                    using (new FileStream(full, FileMode.Open, FileAccess.Write))
                    {
                    }
                }

                return new OutputFile(full, temporary, new FileStream(temporary, FileMode.CreateNew, FileAccess.Write));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BattleInputException(path + ": cannot be written: " + e.Message.Replace(temporary, full, StringComparison.Ordinal), e);
            }
        }

        public void Commit(string text)
        {
            using (FileStream stream = _stream!)
            {
                byte[] bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
            }

            _stream = null;
            File.Move(_temporary, _path, overwrite: true);
        }

        public void Dispose()
        {
            if (_stream != null)
            {
                _stream.Dispose();
                _stream = null;
                File.Delete(_temporary);
            }
        }
    }

    private sealed record Arguments(string Command, string Input)
    {
        public string? Record { get; private init; }

        public string? Digest { get; private init; }

        public int? Frames { get; private init; }

        public bool LogicThread { get; private init; }

        public string? Content { get; private init; }

        private const string Usage =
            "usage: run <battle.json> [--record out.b64] [--digest out.txt] [--frames N] [--logic-thread] | replay <record.b64> [--digest out.txt] [--frames N] | verify <battle.json> | "
            + Measurements.Usage + "; each takes --content DIR";

        public static Arguments Parse(string[] args)
        {
            if (args.Length < 2 || args[0] is not ("run" or "replay" or "verify"))
            {
                throw new BattleInputException(Usage);
            }

            var parsed = new Arguments(args[0], args[1]);
            for (int i = 2; i < args.Length; i++)
            {
                string option = args[i];
                string Value() => ++i < args.Length ? args[i] : throw new BattleInputException(option + ": needs a value");
                bool runOnly = parsed.Command == "run";
                parsed = option switch
                {
                    "--record" when runOnly => parsed with { Record = Value() },
                    "--digest" when parsed.Command != "verify" => parsed with { Digest = Value() },
                    "--frames" when parsed.Command != "verify" => parsed with { Frames = FrameCount(Value()) },
                    "--logic-thread" when runOnly => parsed with { LogicThread = true },
                    "--content" => parsed with { Content = Value() },
                    _ => throw new BattleInputException(option + ": unknown option for " + parsed.Command + "; " + Usage),
                };
            }

            return parsed;
        }

        private static int FrameCount(string text) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0
                ? frames
                : throw new BattleInputException("--frames: needs a whole number above 0, got \"" + text + "\"");
    }
}
