using System.Globalization;
using Battle.Logic.Base;
using Google.Protobuf;
using Newtonsoft.Json;

namespace Quarn.Tools.Battle;

/// <summary>Starting live battles and replays over a content folder.</summary>
public static class Battles
{
    /// <summary>Plays a battle file live.</summary>
    public static RunResult Play(BattleFile battle, ContentDataReader content, RunOptions options, bool logEnabled = true, params int[] sampleFrames)
    {
        BattleContext context = battle.Context(content);
        context.LogEnabled = logEnabled;
        return new HeadlessHost(context, battle.Commands, options, sampleFrames).Run();
    }

    /// <summary>Replays a record (Base64 text) in auto mode.</summary>
    /// <exception cref="BattleInputException">The record cannot be read or names a battle the content lacks.</exception>
    public static RunResult Replay(string recordText, ContentDataReader content, RunOptions options, params int[] sampleFrames)
    {
        BattleContext context = ReplayContext(recordText, content);
        HeadlessHost host;
        try
        {
            host = new HeadlessHost(context, [], options, sampleFrames);
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException or JsonException)
        {
            // The recorded commands are read when the battle is created: text that is no Base64, bytes that are no
            // command record, or a command that is no JSON of its request.
            throw new BattleInputException("corrupt record: the commands cannot be read: " + e.Message, e);
        }

        return host.Run();
    }

    public static BattleContext ReplayContext(string recordText, ContentDataReader content)
    {
        var record = new BattleRecordContext();
        try
        {
            record.CreateFromPbStringData(recordText.Trim());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new BattleInputException("corrupt record: " + e.Message, e);
        }

        var file = new BattleFile
        {
            BattleId = record.BattleId,
            BattleType = record.BattleType ?? "PVE",
            Seed = record.Seed,
            FrameMilliseconds = record.FrameDeltaInMilliseconds,
            AssetsVersion = record.AssetsVersion ?? "",
        };
        if (file.FrameMilliseconds <= 0)
        {
            throw new BattleInputException("corrupt record: frame length " + file.FrameMilliseconds.ToString(CultureInfo.InvariantCulture));
        }

        BattleContext context = file.Context(content);
        context.CardGroup = record.CardGroup;
        context.AdditionalConditions = record.AdditionalConditionGroup;
        context.AdditionalSettings = record.AdditionalSettings;
        context.AutoMode = true;
        context.AutoModeCommandsData = record.CommandsData;
        return context;
    }

    /// <summary>The one summary line of a run.</summary>
    public static string Summary(RunResult run) => string.Format(CultureInfo.InvariantCulture,
        "result {0}, frames {1}, wall {2:0.000} s, {3:0} fps ({4:0}x real time), {5:0} bytes allocated per frame",
        run.ResultText, run.Frames, run.Wall.TotalSeconds, run.FramesPerSecond, run.FramesPerSecond / 30.0,
        run.Frames > 0 ? (double)run.AllocatedBytes / run.Frames : 0);
}
