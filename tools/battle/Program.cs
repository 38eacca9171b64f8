using System.Globalization;
using nLoom.Core.Loggers;

namespace Quarn.Tools.Battle;

/// <summary>
/// The headless battle runner.
/// <code>
/// run &lt;battle.json&gt; [--record out.b64] [--digest out.txt] [--frames N] [--logic-thread]
/// replay &lt;record.b64&gt; [--digest out.txt]
/// verify &lt;battle.json&gt;
/// </code>
/// run and replay print one summary line; verify prints a line per harness run and then "identical" or "differs".
/// Every command also takes --content DIR (default: the content folder beside the runner). Bad input gives one
/// error line and exit code 2; a verify that finds a difference exits with 1.
/// </summary>
public static class Program
{
    public const int InputError = 2;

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
                    var options = new RunOptions
                    {
                        Digest = arguments.Digest != null,
                        LogicThread = arguments.LogicThread,
                        MaxFrames = arguments.Frames ?? battle.MaxFrames,
                    };
                    RunResult result = Battles.Play(battle, content, options);
                    Finish(result, arguments, output, error);
                    return 0;
                }

                case "replay":
                {
                    string record = File.Exists(arguments.Input)
                        ? File.ReadAllText(arguments.Input)
                        : throw new BattleInputException("record not found: " + arguments.Input);
                    RunResult result = Battles.Replay(record, content, new RunOptions { Digest = arguments.Digest != null, MaxFrames = arguments.Frames ?? 30000 });
                    Finish(result, arguments, output, error);
                    return 0;
                }

                default:
                {
                    BattleFile battle = BattleFile.Load(arguments.Input);
                    return new Harness(battle, content, output).Verify() ? 0 : 1;
                }
            }
        }
        catch (BattleInputException e)
        {
            error.WriteLine("error: " + e.Message);
            return InputError;
        }
        finally
        {
            Logger.LogLevel = level;
        }
    }

    private static void Finish(RunResult result, Arguments arguments, TextWriter output, TextWriter error)
    {
        foreach (string refused in result.RefusedCommands)
        {
            error.WriteLine("refused: " + refused);
        }

        if (arguments.Record != null)
        {
            File.WriteAllText(arguments.Record, result.Record);
        }

        if (arguments.Digest != null)
        {
            File.WriteAllText(arguments.Digest, result.Digest!.ToText());
        }

        output.WriteLine(Battles.Summary(result));
    }

    private sealed record Arguments(string Command, string Input)
    {
        public string? Record { get; private init; }

        public string? Digest { get; private init; }

        public int? Frames { get; private init; }

        public bool LogicThread { get; private init; }

        public string? Content { get; private init; }

        private const string Usage =
            "usage: run <battle.json> [--record out.b64] [--digest out.txt] [--frames N] [--logic-thread] | replay <record.b64> [--digest out.txt] | verify <battle.json>";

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
                string Value() => ++i < args.Length ? args[i] : throw new BattleInputException(option + " needs a value");
                bool runOnly = parsed.Command == "run";
                parsed = option switch
                {
                    "--record" when runOnly => parsed with { Record = Value() },
                    "--digest" when parsed.Command != "verify" => parsed with { Digest = Value() },
                    "--frames" when parsed.Command != "verify" => parsed with { Frames = FrameCount(Value()) },
                    "--logic-thread" when runOnly => parsed with { LogicThread = true },
                    "--content" => parsed with { Content = Value() },
                    _ => throw new BattleInputException("unknown option " + option + " for " + parsed.Command + "; " + Usage),
                };
            }

            return parsed;
        }

        private static int FrameCount(string text) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0
                ? frames
                : throw new BattleInputException("--frames needs a whole number above 0, got \"" + text + "\"");
    }
}
