/*
 * Checks that a battle fought by the real logic can be rebuilt from its own record, and that
 * reading a record either fills a shell context or leaves it as it was. Fight is the core of the
 * replay test: called with null it plays the level from Level and answers the buff offer, called
 * with recordData it takes the battle from that text and answers nothing. The second call
 * therefore depends on the result of the first. The other tests need no host: they export a
 * BattleRecordContext or pass raw text, then call ReadRecord and inspect the context.
 */
using System.Text.Json;
using Battle.Com.Constants;
using Battle.Com.Context.Command.Requests;
using Battle.Com.Context.Message.State;
using Battle.Com.Context.Message.Timeline;
using Battle.Logic.Base;
using Game.Base.Assemblies;
using Quarn.LevelEditor.Runtime.Timeline.Events;
using Quarn.LevelEditor.Runtime.Timeline.Logical;
using Quarn.Testing;
using XlsxConvert.Auto.BattleConf;
using AdditionalSettings = Battle.Com.Context.AdditionalSettings.AdditionalSettings;
using ShellContext = Game.Battle.BattleContext;

namespace Game.Tests.Battle;

/// <summary>
/// A battle assembled in code, fought through the host with the real logic (the view is the recording fake): the
/// scripts' side answers the level's buff offer through the host, and the record the battle ends with, read into a
/// new shell context (start parameters, deck, settings and commands, as the scripts replay it) and replayed through
/// a second host, ends the battle with an equal end message.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class RealBattleTests
{
    /// <summary>
    /// System.Text.Json leaves public fields out unless IncludeFields is set, so without it two end
    /// messages that differ only in fields would serialize to the same text and the comparison
    /// would prove nothing.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>
    /// Builds fresh rules on each call, so the live fight and the replay share no level objects and
    /// neither can see state the other left behind.
    /// </summary>
    private static RuleBattle Level()
    {
        // The buff pick stands before the wave in the sequence, which gives the listener in Fight
        // an offer to answer. The group number 7 has to agree in three places: this node, the
        // group records below and the request sent in Fight.
        var root = new SequenceLogicNode { Guid = "root" };
        root.SubNodes.Add(new SelectBuffEventNode { Guid = "pick", BuffGroupId = 7 });
        root.SubNodes.Add(new IncreaseWaveEventNode { Guid = "wave" });
        var rules = new RuleBattle { Settings = new AdditionalSettings { CampHp = 1000 }, UserData = "from the scripts" };
        rules.Level.TimelineData.TimelineRoot = root;
        // Gives group 7 four candidate buffs with ids 1 to 4, each weighted by its own id, so buff
        // 4 has weight 4 against 1 for buff 1. An offer drawn from them can differ with the seed,
        // which makes the pick something a replay has to reproduce.
        for (int id = 1; id <= 4; id++)
        {
            rules.RandomBuffGroups.Add(new BattleConf_RandomBuffGroup_Record { GroupId = 7, RandomBuffId = id, Enable = 1, Weights = id, BuffNum = 2 });
            rules.RandomBuffs.Add(new BattleConf_RandomBuff_Record { BuffID = id, Type = 1, Value1 = "900", Value2 = "9", Value3 = "" });
        }

        return rules;
    }

    /// <summary>
    /// Plays one battle to its end and returns the end message. With null the start parameters come
    /// from the level and the buff offer is answered; with a record only the readers, the user data
    /// and the sub type come from the level.
    /// </summary>
    private static BattleEndedMessage Fight(string? replay)
    {
        global::Battle.Logic.Base.BattleContext logic = Level().Context();
        var context = new ShellContext { DataReader = logic.DataReader, ConfigReader = logic.ConfigReader, UserData = logic.UserData };
        if (replay == null)
        {
            // A live battle has no record to draw on, so the start parameters are copied over one
            // by one. One left out here would also be missing from the record the battle writes.
            context.BattleType = logic.BattleType;
            context.BattleSubType = logic.BattleSubType;
            context.FrameDeltaInMilliseconds = logic.FrameDeltaInMilliseconds;
            context.BattleId = logic.BattleId;
            context.Seed = logic.Seed;
            context.CardGroup = logic.CardGroup;
            context.AdditionalConditions = logic.AdditionalConditions;
            context.AdditionalSettings = logic.AdditionalSettings;
            context.AssetsVersion = logic.AssetsVersion;
        }
        else
        {
            // Everything else of the battle comes from its record, as the scripts' replay has it.
            context.BattleSubType = logic.BattleSubType;
            // ReadRecord fills in the battle but does not turn replay on, so the flag has to be
            // set by hand after it. The loader has no mounted files here, unlike the one in the
            // content version test.
            context.ReadRecord(replay, new AssemblyLoader());
            context.ReplayMode = true;
        }

        ModuleRegistry program = ModuleRegistry.Program;
        // Combines the program's own shared model, logic and skill modules with the view module of
        // the fakes, so the rules are real while nothing has to be drawn.
        var modules = new ModuleRegistry(
        [
            program.Find(ModuleRegistry.BattleComModule)!, program.Find(ModuleRegistry.BattleLogicModule)!,
            FakeModules.Registry().Find(ModuleRegistry.BattleViewModule)!, program.Find(ModuleRegistry.SkillProtoModelModule)!,
        ]);
        var host = new global::Game.Battle.BattleService();
        host.Create(context, new AssemblyLoader(modules), false);
        try
        {
            host.Start(null);
            if (replay == null)
            {
                // Listens only in the live fight. It is attached after Start and before the first
                // Step, so an offer raised during a step finds it. A replay gets no answer from
                // here, so its choice can only come from the recorded commands.
                host.GetEventDispatcher().AddEventListener(e =>
                {
                    var offer = (TLSelectBuffOptionsMessage)e.GetContext()!;
                    // Takes the last buff of whatever was offered, since the ids depend on the
                    // draw; a fixed id might not be among them. The Guid ties the answer to the
                    // node that made the offer.
                    host.SendRequest(new SelectBuffOptionRequest { Guid = offer.Guid, BuffGroupId = 7, BuffId = offer.BuffIds[^1] });
                }, new TLSelectBuffOptionsMessage().GetMessageId());
            }

            // Stops after 200 steps of 0.1, 20 in total, so a battle that does not end fails on
            // the type check below instead of hanging the run.
            for (int frame = 0; frame < 200 && !host.IsBattleEnded(); frame++) host.Step(0.1f);
            return Assert.IsType<BattleEndedMessage>(host.GetBattleResult());
        }
        finally
        {
            // Runs on a failed assertion too, so the second fight does not start beside a host
            // left over from the first.
            host.Destroy();
        }
    }

    [Fact]
    public void A_battle_runs_through_the_host_and_its_record_replays_to_an_equal_end()
    {
        // The order matters: the replay is fed with the record of this fight. One selected buff
        // shows that the request sent through the host reached the logic, so the record has a
        // player's choice to replay.
        BattleEndedMessage live = Fight(null);
        Assert.Equal(BattleResultDef.Win, live.result);
        Assert.Equal("from the scripts", live.userData);
        Assert.Equal(1, live.selectBuffTimes);

        BattleEndedMessage replayed = Fight(live.recordData);

        // Comparing the serialized text covers the public fields and properties together,
        // recordData among them, so the replay also has to write an equal record.
        Assert.Equal(JsonSerializer.Serialize(live, Fields), JsonSerializer.Serialize(replayed, Fields));
    }

    [Fact]
    public void A_record_read_into_the_shell_context_carries_the_deck_conditions_settings_and_commands()
    {
        // The values are distinct, so a value read into the wrong member shows up in the tuple
        // below. The shared model types are checked by exact type, because the context's members
        // have to be narrowed before their contents can be read.
        var record = new BattleRecordContext
        {
            BattleId = 2, BattleType = "PVE", FrameDeltaInMilliseconds = 33, Seed = 77, AssetsVersion = "sample", CommandsData = "",
            CardGroup = new global::Battle.Com.Context.CardGroups.CardGroup([new global::Battle.Com.Context.CardGroups.Card { GeneralId = 103, DeploymentCost = 5 }]),
            AdditionalConditionGroup = new global::Battle.Com.Context.AdditionalConditions.AdditionalConditionGroup(),
            AdditionalSettings = new AdditionalSettings { CampHp = 20 },
        };
        var context = new ShellContext();
        context.ReadRecord(global::Battle.Com.Context.Records.BattleRecordText.ToBase64(record.ExportPbData()), new AssemblyLoader());

        Assert.Equal((2, "PVE", 33, 77, "sample"), (context.BattleId, context.BattleType, context.FrameDeltaInMilliseconds, context.Seed, context.AssetsVersion));
        var deck = Assert.IsType<global::Battle.Com.Context.CardGroups.CardGroup>(context.CardGroup);
        Assert.Equal((103, 5), (Assert.Single(deck.Cards).GeneralId, deck.Cards[0].DeploymentCost));
        Assert.IsType<global::Battle.Com.Context.AdditionalConditions.AdditionalConditionGroup>(context.AdditionalConditions);
        Assert.Equal(20, Assert.IsType<AdditionalSettings>(context.AdditionalSettings).CampHp);
        // The record's empty command text arrives as ReplayData, and reading alone leaves replay
        // off; Fight relies on this when it sets ReplayMode itself.
        Assert.Equal("", context.ReplayData);
        Assert.False(context.ReplayMode);
    }

    /// <summary>
    /// A record read through a loader over the mounted content is held to the content's version file: the same
    /// version is read, a record without one takes the installed version with a warning, another version (or a
    /// version where the content has none) is refused and changes nothing.
    /// </summary>
    [Theory]
    [InlineData("v1", "v1", "v1", null)]
    [InlineData("", "v1\n", "v1", "names no content version")]
    [InlineData("v2", "v1", null, "made with content version \"v2\", but the installed content holds version \"v1\"")]
    [InlineData("v1", null, null, "made with content version \"v1\", but the installed content holds version \"\"")]
    [InlineData("", null, "", null)]
    public void A_record_read_over_the_mounted_content_is_held_to_its_version(string recorded, string? installed, string? expected, string? message)
    {
        DirectoryInfo root = Directory.CreateTempSubdirectory();
        var files = new nLoom.Core.FileSystems.FileSystemManager();
        var loader = new AssemblyLoader();
        try
        {
            // A null version means that no version file is written at all, which is a different
            // case from an empty file.
            if (installed != null) File.WriteAllText(Path.Combine(root.FullName, ShellContext.ContentVersionFile), installed);
            files.Create();
            files.AddFileSystem((nLoom.Core.FileSystems.VFSPath)root.FullName);
            // The loader is given the mounted files here, and that is what lets ReadRecord find
            // the installed version. The file system has to be created and filled first.
            loader.Create("", files);
            var record = new BattleRecordContext { BattleId = 2, BattleType = "PVE", FrameDeltaInMilliseconds = 33, Seed = 77, AssetsVersion = recorded, CommandsData = "" };
            string text = global::Battle.Com.Context.Records.BattleRecordText.ToBase64(record.ExportPbData());
            // The id 9 differs from the record's 2, so the assertions can tell an untouched
            // context from one that was filled.
            var context = new ShellContext { BattleId = 9 };
            using var log = new LogCapture(nLoom.Core.Loggers.LogLevelDef.Warning);

            if (expected == null)
            {
                var e = Assert.Throws<ArgumentException>(() => context.ReadRecord(text, loader));
                Assert.Contains(message!, e.Message);
                Assert.Equal((9, null), (context.BattleId, context.AssetsVersion));
                return;
            }

            context.ReadRecord(text, loader);
            // The expected version is the one the context ends up with, not always the recorded
            // one: an empty record over a file holding "v1" and a line break yields "v1", so the
            // break is trimmed.
            Assert.Equal((2, expected), (context.BattleId, context.AssetsVersion));
            string[] warnings = log.Entries.Where(e => e.Level == nLoom.Core.Loggers.LogLevelDef.Warning).Select(e => e.Content).ToArray();
            if (message == null) Assert.Empty(warnings);
            else Assert.Contains(message, Assert.Single(warnings));
        }
        finally
        {
            // Releases in reverse order of creation: the loader uses the files, and the files are
            // mounted on the directory that is deleted last.
            loader.Destroy();
            files.Destroy();
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first two texts are refused as no record at all. The third gets past that check and
    /// fails on the missing frame length, so it covers the later refusal.
    /// </summary>
    [Theory]
    [InlineData("", "no battle record")]
    [InlineData("not base64!", "no battle record")]
    [InlineData("KgA=", "no frame length")]
    public void A_text_that_is_no_record_is_refused_and_changes_nothing(string text, string reason)
    {
        // Starts with values other than the defaults, so a refusal that had already reset or
        // filled part of the context would be noticed.
        var context = new ShellContext { BattleId = 9, Seed = 5 };
        var e = Assert.Throws<ArgumentException>(() => context.ReadRecord(text, new AssemblyLoader()));
        Assert.Contains(reason, e.Message);
        Assert.Equal((9, 5, null), (context.BattleId, context.Seed, context.CardGroup));
    }
}
