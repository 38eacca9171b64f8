using System.Globalization;
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.CardGroups;
using Battle.Com.Context.Records;
using Battle.Com.Exceptions;
using Battle.Logic.Base;

namespace Quarn.Tools.Battle;

/// <summary>
/// The logic failed where no file is to blame: creating the battle, or a frame or poll, threw. The message says
/// where and what.
/// </summary>
public sealed class BattleLogicException(string message, Exception inner) : Exception(message, inner);

/// <summary>Starting live battles and replays over a content folder.</summary>
public static class Battles
{
    /// <summary>Plays a battle file live.</summary>
    /// <exception cref="BattleInputException">The battle file or the content cannot be used.</exception>
    /// <exception cref="BattleLogicException">The logic failed while creating the battle.</exception>
    public static RunResult Play(BattleFile battle, ContentDataReader content, RunOptions options, bool logEnabled = true, params int[] sampleFrames)
    {
        BattleContext context = battle.Context(content);
        context.LogEnabled = logEnabled;
        return Run(battle.Path, content, () => new HeadlessHost(context, battle.Commands, options, sampleFrames));
    }

    /// <summary>Replays a record (Base64 text) in auto mode; <paramref name="source"/> names the record in messages.</summary>
    /// <exception cref="BattleInputException">The record cannot be read, does not fit the content, or names a battle the content lacks.</exception>
    /// <exception cref="BattleLogicException">The logic failed while creating the battle.</exception>
    public static RunResult Replay(string recordText, string source, ContentDataReader content, RunOptions options, params int[] sampleFrames) =>
        Replay(recordText, source, content, options, null, sampleFrames);

    /// <summary>As the plain replay, with a record that names no content version reported on <paramref name="warnings"/>.</summary>
    /// <exception cref="BattleInputException">The record cannot be read, does not fit the content, or names a battle the content lacks.</exception>
    /// <exception cref="BattleLogicException">The logic failed while creating the battle.</exception>
    public static RunResult Replay(string recordText, string source, ContentDataReader content, RunOptions options, TextWriter? warnings,
        params int[] sampleFrames)
    {
        BattleContext context = ReplayContext(recordText, source, content, warnings);
        return Run(source, content, () => new HeadlessHost(context, [], options, sampleFrames));
    }

    /// <summary>
    /// The battle context of a record: a record the runner cannot replay (corrupt, of an unknown battle type, made
    /// with other content than the content's version says, with a card twice in its deck or commands it cannot
    /// read) is refused before the battle is created. A replay against other content would play on to messages that
    /// mean nothing. A record may name no version (a battle created without one writes it so): it cannot be checked,
    /// and is replayed with a warning on <paramref name="warnings"/>.
    /// </summary>
    /// <exception cref="BattleInputException">The record is refused.</exception>
    public static BattleContext ReplayContext(string recordText, string source, ContentDataReader content, TextWriter? warnings = null)
    {
        var record = new BattleRecordContext();
        try
        {
            record.CreateFromPbStringData(recordText.Trim());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new BattleInputException(source + ": corrupt record: " + e.Message, e);
        }

        if (!Enum.GetNames<BattleType>().Contains(record.BattleType ?? "", StringComparer.Ordinal))
        {
            throw new BattleInputException(source + ": the record's battle type \"" + record.BattleType + "\" is unknown");
        }

        BattleFile.CheckFrameLength(source, record.FrameDeltaInMilliseconds);
        RecordVersionFit fit = RecordContentVersion.Fit(record.AssetsVersion, content.Version);
        if (fit == RecordVersionFit.Other)
        {
            throw new BattleInputException(source + ": the record was made with content version \"" + record.AssetsVersion + "\", but "
                + content.Root + " holds version \"" + content.Version + "\"");
        }

        CheckDeck(source, record.CardGroup);
        if (!string.IsNullOrEmpty(record.CommandsData))
        {
            try
            {
                BattleRecordText.ReadReplayCommands(record.CommandsData, static (_, _) => { });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new BattleInputException(source + ": corrupt record: the commands cannot be read: " + e.Message, e);
            }
        }

        var file = new BattleFile
        {
            BattleId = record.BattleId,
            BattleType = record.BattleType!,
            Seed = record.Seed,
            FrameMilliseconds = record.FrameDeltaInMilliseconds,
            CampHp = record.AdditionalSettings?.CampHp ?? 0,
        };
        file.Path = source;
        BattleFile.CheckCards(source, record.CardGroup?.Cards ?? [], content);
        BattleContext context = file.Context(content);
        context.CardGroup = record.CardGroup;
        context.AdditionalConditions = record.AdditionalConditionGroup;
        context.AdditionalSettings = record.AdditionalSettings;
        context.AutoMode = true;
        context.AutoModeCommandsData = record.CommandsData;
        if (fit == RecordVersionFit.Unversioned)
        {
            warnings?.WriteLine("warning: " + source + ": the record names no content version; it is replayed against " + content.Root
                + ", which holds version \"" + content.Version + "\"");
        }

        return context;
    }

    /// <summary>A deck holds each general and each device once: the battle files its cards by those ids.</summary>
    private static void CheckDeck(string source, CardGroup? deck)
    {
        var generals = new HashSet<int>();
        var devices = new HashSet<int>();
        foreach (Card card in deck?.Cards ?? [])
        {
            bool unique = card.CardType == CardType.Device ? devices.Add(card.DeviceId) : generals.Add(card.GeneralId);
            if (!unique)
            {
                throw new BattleInputException(source + ": the record's deck holds " + BattleFile.Owner(card) + " twice");
            }
        }
    }

    /// <summary>
    /// The file a failure of the logic comes from, when it comes from one: content the readers refused, a sheet
    /// file, a level file or a tree file that is missing, a skill level file that was missing or empty when the
    /// logic's error for that skill followed. Null when no file is to blame.
    /// </summary>
    public static BattleInputException? FileError(Exception failure, ContentDataReader content)
    {
        for (Exception? e = failure; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case BattleInputException input:
                    return input;
                case ConfigFileException config:
                    return new BattleInputException(content.FileName(config.Path) + ": " + config.Message, failure);
                case LevelDataLoadFailedException level:
                    return new BattleInputException(content.FileName(level.Path) + ": the level file is missing or cannot be read", failure);
                case FileNotFoundException { FileName: { } name }:
                    return new BattleInputException(content.FileName(name) + ": " + e.Message, failure);
            }
        }

        // The logic's own error for a skill it cannot read, when the skill's level file was not there.
        for (Exception? e = failure; e != null; e = e.InnerException)
        {
            if (e.GetType() == typeof(BattleException) && content.AbsentSkillLevelFile(e) is { } absent) return absent;
        }

        return null;
    }

    /// <summary>
    /// Creates the battle and runs it; the run's <see cref="RunResult.AbsentFile"/> is the data file the logic asked
    /// for while the battle was created or ran and did not find (the content folder's reader is shared, so the mark
    /// taken here keeps earlier battles' asks out).
    /// </summary>
    private static RunResult Run(string source, ContentDataReader content, Func<HeadlessHost> create)
    {
        long mark = content.AskMark;
        HeadlessHost host;
        try
        {
            host = create();
        }
        catch (Exception e) when (e is not OutOfMemoryException and not BattleInputException)
        {
            throw FileError(e, content) ?? content.AbsentFileAskedSince(mark)
                ?? (Exception)new BattleLogicException(source + ": the battle cannot be created: " + e.GetType().Name + ": " + e.Message, e);
        }

        RunResult result = host.Run();
        result.AbsentFile = content.AbsentFileAskedSince(mark);
        return result;
    }

    /// <summary>
    /// The file to blame for a run as bad input: the file its failure comes from (<see cref="FileError"/>), else a data
    /// file the battle asked for and did not find, with which it played on to another result or failed. Null when
    /// no file is to blame.
    /// </summary>
    public static BattleInputException? InputError(RunResult run, ContentDataReader content) =>
        (run.Failure != null ? FileError(run.Failure, content) : null) ?? run.AbsentFile;

    /// <summary>The one summary line of a run; a run whose logic failed says where and what.</summary>
    public static string Summary(RunResult run) => string.Format(CultureInfo.InvariantCulture,
        "result {0}, frames {1}, wall {2:0.000} s, {3:0} fps ({4:0}x real time), {5:0} bytes allocated per frame",
        run.Failure == null ? run.ResultText : run.ResultText + " (the logic failed at frame " + BattleFile.Text(run.Frames) + ": " + run.Failure.GetType().Name + ": " + run.Failure.Message + ")",
        run.Frames, run.Wall.TotalSeconds, run.FramesPerSecond, run.FramesPerSecond / 30.0,
        run.Frames > 0 ? (double)run.AllocatedBytes / run.Frames : 0);
}
