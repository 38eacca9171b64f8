/*
 * Times the message side of the view alone: messages are taken from the battle's pools, queued on
 * the controller and drained by one execute and cleanup of the input systems. Setup sends the
 * create messages through the same pipeline, gives the monsters avatar views by hand and then runs
 * the benchmark method eight times as a warm-up. Each run ends by destroying the hit and number
 * entities it produced, so every frame starts from a similar scene. The frame counter carries over
 * between runs and shifts which monster a message goes to.
 */
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Create;
using Battle.Com.Context.Message.Effects;
using Battle.Com.Context.Message.Skills;
using Battle.Com.Context.Message.Things;
using Battle.View;
using BenchmarkDotNet.Attributes;
using nLoom.Core.ObjectPools;
using nLoom.Lockstep.Core;
using Quarn.Battle.View;
using Quarn.SkillEditor.Runtime.Skills;
using RunaEngine;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.MonsterConf;

namespace Quarn.Bench.View;

/// <summary>
/// One view frame of 500 mixed messages over 100 things (90 monsters, 10 devices that hit them): 200 positions,
/// 150 health updates, 75 hits and 75 damage numbers. The messages come from the battle's pools and go back to
/// them; after each frame the hit views and floating numbers are recycled, as the presentation does once they have
/// played. Goals: under 1 ms per frame and nothing allocated once the pools have grown.
/// </summary>
[MemoryDiagnoser]
public class ProcessorFrameBenchmarks
{
    /// <summary>
    /// Ids follow from these two counts: monsters have 1 to 90 and devices 91 to 100. Setup and the
    /// benchmark both compute ids that way.
    /// </summary>
    private const int Monsters = 90;
    private const int Devices = 10;

    private const string Configs = """
        { "HUDFolder": "hud/", "HUDHPPath": "HP", "HUDHPEnemyPath": "EnemyHP", "HUDDamagePath": "Damage", "HUDHealPath": "Heal",
          "HUDCritDamagePath": "Crit", "AvatarFolder": "avatars/", "PrefabPathFormatter": "{0}{1}.prefab",
          "HUDDamageRandomX": 0.3, "HUDDamageRandomY": 0.2 }
        """;

    private ViewBench _view = null!;
    private ViewController _controller = null!;
    private ViewContexts _contexts = null!;
    private IObjectPoolManager _pools = null!;
    /// <summary>
    /// Buffers handed to GetEntities on each frame. They are reused to avoid a new list per frame,
    /// and they hold a copy of the group, so entities can be destroyed while looping.
    /// </summary>
    private readonly List<ViewSkillEntity> _hits = new();
    private readonly List<ViewHUDEntity> _numbers = new();
    private SkillConfData _skill = null!;
    private ActiveSkillEffectData _hitEffect = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // The create messages below ask for monster 1 and device 1, so each sheet needs a row with
        // that id.
        _view = ViewBench.Open(Configs,
            ConfigSheetWriter.Build(ConfigSheets.MonsterConfMonster, [new MonsterConf_Monster_Record { MonsterId = 1, Avatar = "Slime", HP = 100, MonsterType = 1 }]),
            ConfigSheetWriter.Build(ConfigSheets.BattleDeviceConfDevice, [new BattleDeviceConf_Device_Record { DeviceId = 1, Avatar = "Tower", DeviceType = 3 }]));
        _controller = _view.Controller;
        _contexts = _view.Contexts;
        _pools = _view.Pools;
        var active = new ActiveSkillData { Guid = "bench" };
        active.BaseData.ShowValue = true;
        _skill = new SkillConfData { RawSkillData = active };
        _hitEffect = new ActiveSkillEffectData { HitSequencePath = "hits/Slash" };

        for (ulong id = 1; id <= Monsters + Devices; id++)
        {
            // Id 90 is the last monster and 91 the first device; the two kinds stand in different
            // camps.
            ThingCreateContext context = id <= Monsters
                ? new MonsterCreateContext { MonsterId = 1, CampFlag = CampFlag.Camp_2 }
                : new DeviceCreateContext { DeviceId = 1, CampFlag = CampFlag.Camp_1 };
            _controller.EnqueueMessage(new ThingCreateMessage { Id = id, CreateContext = context });
        }

        // The queued create messages have to be drained first, or the lookups by id below would
        // find no entity.
        RunPipeline();
        for (ulong id = 1; id <= Monsters; id++)
        {
            // RunPipeline runs the input systems and not the presentation groups, so the avatar
            // views are added here with plain objects.
            _contexts.viewThing.GetEntityWithId(id)!.AddAvatarView(new GameObject("Container"), new GameObject("Avatar"));
        }

        // The first frames make the health bars and grow the pools and the queue to their working size.
        for (int i = 0; i < 8; i++)
        {
            Process_a_frame_of_500_mixed_messages();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _view.Dispose();

    [Benchmark]
    public void Process_a_frame_of_500_mixed_messages()
    {
        int frame = ++_frame;
        IObjectPool<ThingPositionMessage> positions = _pools.GetObjectPool<ThingPositionMessage>();
        IObjectPool<ThingHpUpdateMessage> health = _pools.GetObjectPool<ThingHpUpdateMessage>();
        IObjectPool<SkillJudgeHitMessage> hits = _pools.GetObjectPool<SkillJudgeHitMessage>();
        IObjectPool<EffectPropertiesModificationMessage> changes = _pools.GetObjectPool<EffectPropertiesModificationMessage>();
        for (int i = 0; i < 500; i++)
        {
            // Stays within 1 to 90 and moves on by one each frame: for i = 0, frame 1 gives
            // monster 2 and frame 2 gives monster 3; i = 89 in frame 1 wraps round to 1.
            ulong monster = (ulong)((i + frame) % Monsters) + 1;
            // Ranges over the device ids: i = 0 gives 91, i = 9 gives 100, i = 10 gives 91 again.
            ulong device = (ulong)(i % Devices) + Monsters + 1;
            // 500 messages are 25 rounds of 20, and each round holds 8 positions, 6 health
            // updates, 3 hits and 3 changes, which makes 200, 150, 75 and 75. The kinds are
            // interleaved within the queue.
            switch (i % 20)
            {
                case < 8:
                    ThingPositionMessage position = positions.Get();
                    position.Id = monster;
                    position.Position = new FixedVector(i, 0, frame);
                    _controller.EnqueueMessage(position);
                    break;
                case < 14:
                    ThingHpUpdateMessage hp = health.Get();
                    hp.Id = monster;
                    // Goes from 0 to 99, so a monster can be told that its health is 0, as with i
                    // = 92 in frame 8.
                    hp.NewValue = (i + frame) % 100;
                    hp.Maximum = 100;
                    _controller.EnqueueMessage(hp);
                    break;
                case < 17:
                    SkillJudgeHitMessage hit = hits.Get();
                    hit.CasterId = device;
                    hit.SkillConfData = _skill;
                    hit.EffectData = _hitEffect;
                    // Cleared before adding, so the message names exactly one target whatever a
                    // pooled instance still holds from its last use.
                    hit.Targets.Clear();
                    hit.Targets.Add(monster);
                    _controller.EnqueueMessage(hit);
                    break;
                default:
                    EffectPropertiesModificationMessage change = changes.Get();
                    change.TargetId = monster;
                    change.Source = EffectSource.Skill;
                    change.UserData = new EffectUserData { SkillConfData = _skill, SkillCasterId = device };
                    change.PropertyType = ThingPropertyDef.HpCur;
                    // Always a loss. This branch sees i % 20 from 17 to 19, so i = 17 gives -18, i
                    // = 37 gives -8 and i = 57 gives -28.
                    change.DeltaValue = -(i % 30 + 1);
                    change.RandomHit = i % 7 == 0;
                    _controller.EnqueueMessage(change);
                    break;
            }
        }

        RunPipeline();

        // What the presentation recycles once played: the hit views and the floating numbers.
        foreach (ViewSkillEntity view in _contexts.viewSkill.GetGroup(ViewSkillMatcher.SkillHitContext).GetEntities(_hits))
        {
            view.Destroy();
        }

        foreach (ViewHUDEntity number in _contexts.viewHUD.GetGroup(ViewHUDMatcher.HUDAutoDestroyWhenPlayFinished).GetEntities(_numbers))
        {
            number.Destroy();
        }
    }

    // The message pipeline of one view frame; the presentation groups are measured on their own.
    private void RunPipeline()
    {
        // Execute handles the queued messages and Cleanup closes the frame, so the order matters.
        _controller.Systems!.Input.Execute();
        _controller.Systems.Input.Cleanup();
    }
}
