/*
 * Lets a debug console change or inspect a running battle: grant buffs, add devices and monsters,
 * overwrite properties, force a win or loss, take a snapshot, export the record. A request arrives
 * at its processor's OnProcess, which looks up what it needs in the shared Contexts, acts, and
 * reports the outcome with Succeed, or with Fail plus a message and code. Processors that work on
 * entity groups fetch them in OnCreate, which has to run before the first request. Requests aimed
 * at a monster id share one base class that gathers the monsters and applies a callback to them,
 * while generals are looked up singly.
 */
using System.Globalization;
using System.Text;
using Battle.Com.Configs;
using Battle.Com.Constants;
using Battle.Com.Context.Combat;
using Battle.Com.Context.Command;
using Battle.Com.Context.Command.Requests.GMs;
using Battle.Com.Context.Command.Responds;
using Battle.Com.Context.Command.Responds.GMs;
using Battle.Com.Context.Create;
using Battle.Com.Context.Fields;
using Battle.Com.Extensions;
using Battle.Interface;
using Battle.Logic.BattleState;
using Battle.Logic.BattleState.Component;
using Battle.Logic.Buff;
using Battle.Logic.Constants;
using Battle.Logic.Field.Utils;
using Battle.Logic.Thing.Behaviour;
using Battle.Logic.Thing.Things;
using Battle.Logic.Thing.Factory;
using Battle.Logic.Timeline;
using Battle.Logic.Utils;
using nLoom.Lockstep.Core;
using Platform.Ecs;
using Quarn.Battle.Logic;
using Quarn.LevelEditor.Runtime.Path;
using Quarn.SkillEditor.Runtime.Buffs;
using XlsxConvert.Auto.BattleDeviceConf;
using XlsxConvert.Auto.GeneralConf;
using XlsxConvert.Auto.MonsterConf;
using static Battle.Com.Context.Command.Responds.GMs.GMBattleStatisticsInfoRespond;

namespace Battle.Logic.Input.System.Processors;

// The debug console's requests. They are never recorded: a battle they touched does not replay.

/// <summary>Look-ups shared by the debug processors.</summary>
internal static class DebugThings
{
    /// <summary>
    /// Shared by the forced loss and the forced win, so both find the battle-state entity by the
    /// same component, the camp's hit points.
    /// </summary>
    public static readonly Matcher<LogicBattleStateEntity> CampHpMatcher = LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.CampHP);

    /// <summary>Appends every monster created with the monster id, in group order.</summary>
    public static void CollectMonsters(LogicContexts contexts, int monsterId, List<LogicThingEntity> monsters)
    {
        // The creation context is read below without a check that it exists, so this relies on the
        // matcher admitting only entities that have one.
        foreach (LogicThingEntity thing in contexts.logicThing.GetGroup(RetrieveMonsterById.ThingMatcher))
        {
            // The type test drops things created from another kind of context; only then is the id
            // compared. Matches are appended, so whatever the caller's list already holds stays in
            // it.
            if (thing.thingCreateContext.Value is MonsterCreateContext create && create.MonsterId == monsterId)
            {
                monsters.Add(thing);
            }
        }
    }

    /// <summary>
    /// The invariant culture keeps messages the same on every machine: -5 gets the same minus sign
    /// whatever the system's language settings.
    /// </summary>
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Grants a buff to the general of a general id, as its own caster.</summary>
public sealed class GMAddBuffToGeneral : CommandProcessor<GMAddBuffToGeneralRequest, GMAddBuffToGeneralRespond>
{
    protected override void OnProcess(GMAddBuffToGeneralRequest request, GMAddBuffToGeneralRespond respond)
    {
        // The request carries a sheet id, not an entity id, so the entity has to be found first;
        // its own id is what the buff call needs.
        LogicThingEntity? general = ThingExtensions.GetGeneralById(Contexts.logicThing, request.GeneralId);
        if (general == null)
        {
            Fail("General not found, general id: " + DebugThings.Text(request.GeneralId), ErrorCodeDef.ID_GENERAL_NOT_FOUND);
            return;
        }

        ulong id = general.id.Value;
        // The same id is passed as caster and as receiver. A result of 0 is treated as a refusal
        // and any other value as success.
        if (BuffExtensions.AddBuff(Contexts, id, id, request.BuffId, default) == 0)
        {
            Fail("Add buff to general failed, buff id: " + DebugThings.Text(request.BuffId), ErrorCodeDef.ID_ADD_BUFF_FAILED);
            return;
        }

        Succeed();
    }
}

/// <summary>
/// Base of the debug processors that act on every monster of a monster id: in group order, stopping at the first
/// monster the action fails on (the monsters before it keep what was done to them).
/// </summary>
public abstract class MonstersCommandProcessor<TRequest, TRespond> : CommandProcessor<TRequest, TRespond>
    where TRequest : class, IBattleRequest
    where TRespond : BattleRespond
{
    /// <param name="act">Acts on one monster; gives the failure's message and code, or null when it succeeded.</param>
    protected void ForEachMonster(int monsterId, Func<LogicThingEntity, (string Message, ErrorCodeDef Code)?> act)
    {
        // The list is borrowed from a pool and lives only for this call. The count test below
        // takes it to be empty when handed out, since the collecting step only appends.
        var pool = ListPool<LogicThingEntity>();
        List<LogicThingEntity> monsters = pool.Get();
        try
        {
            // The monsters are copied out of the group before any is touched, so an action that
            // changes which entities the group holds cannot disturb the loop.
            DebugThings.CollectMonsters(Contexts, monsterId, monsters);
            // No match is answered as a failure; otherwise the loop would run zero times and the
            // request would be reported as done.
            if (monsters.Count == 0)
            {
                Fail("Monster not found, monster id: " + DebugThings.Text(monsterId), ErrorCodeDef.ID_MONSTER_NOT_FOUND);
                return;
            }

            foreach (LogicThingEntity monster in monsters)
            {
                // The pattern matches only a non-null result, so null lets the loop go on. With
                // three monsters and a failure on the second, the first stays changed, the third
                // is never reached and the answer is the second's failure.
                if (act(monster) is { } failure)
                {
                    Fail(failure.Message, failure.Code);
                    return;
                }
            }

            // Reached only when the action gave null for every monster collected, so a request
            // gets one answer, however many monsters it touched.
            Succeed();
        }
        finally
        {
            // Runs on the early returns as well as after an exception thrown by the action.
            // Nothing may keep using the list after this point.
            pool.Return(monsters);
        }
    }
}

/// <summary>Grants a buff to every monster of a monster id, each its own caster; stops at the first refusal.</summary>
public sealed class GMAddBuffToMonster : MonstersCommandProcessor<GMAddBuffToMonsterRequest, GMAddBuffToMonsterRespond>
{
    /// <summary>
    /// The callback turns the buff call's 0 into a failure and anything else into null, which is
    /// what the shared loop reads as success.
    /// </summary>
    protected override void OnProcess(GMAddBuffToMonsterRequest request, GMAddBuffToMonsterRespond respond) =>
        ForEachMonster(request.MonsterId, monster => BuffExtensions.AddBuff(Contexts, monster.id.Value, monster.id.Value, request.BuffId, default) == 0
            ? ("Add buff to monster failed, buff id: " + DebugThings.Text(request.BuffId), ErrorCodeDef.ID_ADD_BUFF_FAILED)
            : null);
}

/// <summary>Creates a device on a tile, in the given camp, turned about the vertical axis.</summary>
public sealed class GMAddDevice : CommandProcessor<GMAddDeviceRequest, GMAddDeviceRespond>
{
    protected override void OnProcess(GMAddDeviceRequest request, GMAddDeviceRespond respond)
    {
        // The try spans the tile look-up, the sheet read and the creation, so an exception from
        // any of them reaches the console as a failed request with the full exception text, not
        // just its message.
        try
        {
            TileInfo? tile = FieldTileUtils.GetTileDataByIndex(Contexts, request.TileIndex);
            if (tile == null)
            {
                // Nothing can be created without a tile; the console still hears of it.
                Fail("No tile info with tile index: " + DebugThings.Text(request.TileIndex), ErrorCodeDef.ID_NO_TILE_DATA);
                return;
            }

            // The combat values are read while the context is being built, so a throw there leaves
            // no device behind. The request's rotation is used twice, as the turn about the middle
            // axis and as the resting direction; change both together, or the device will rest
            // facing another way than it was placed.
            var context = new DeviceCreateContext(ConfigUtils.ReadDeviceCombatValues(Contexts, request.DeviceId))
            {
                DeviceId = request.DeviceId,
                CampFlag = (CampFlag)request.Camp,
                Flag = ThingFlag.Static,
                Position = tile.FixedCenter,
                Rotation = FixedQuaternion.Euler(FixedPoint.Zero, FixedPoint.FromInt(request.Rotation), FixedPoint.Zero),

                // The device rests facing where it was turned, as the level's own devices do.
                StandRotation = FixedPoint.FromInt(request.Rotation),
            };
            ThingFactory.CreateThing(Contexts, context);
            Succeed();
        }
        catch (Exception exception)
        {
            Fail("Exception occured: " + exception, ErrorCodeDef.ID_UNKNOWN_ERROR);
        }
    }
}

/// <summary>Loses the battle: the camp falls to 0 hit points, and the battle rules end it.</summary>
public sealed class GMBattleLose : CommandProcessor<GMBattleLoseRequest, GMBattleLoseRespond>
{
    /// <summary>
    /// Filled in OnCreate; the null-forgiving start value only quiets the compiler, so OnProcess
    /// must not run earlier.
    /// </summary>
    private Group<LogicBattleStateEntity> _campHp = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _campHp = contexts.logicBattleState.GetGroup(DebugThings.CampHpMatcher);
    }

    protected override void OnProcess(GMBattleLoseRequest request, GMBattleLoseRespond respond)
    {
        // The group is kept from creation but asked again on each request, so the entity found is
        // the one present now. Null means that no entity has camp hit points.
        LogicBattleStateEntity? state = _campHp.GetSingleEntity();
        if (state == null)
        {
            Fail("State entity not found", ErrorCodeDef.ID_UNKNOWN_ERROR);
            return;
        }

        // The maximum is passed back unchanged so that only the current value drops. No battle
        // state is set here, unlike in the forced win, which switches to the ended state itself.
        BattleStateUtils.UpdatePVECampHp(Contexts, 0, state.campHP.Maximum);
        Succeed();
    }
}

/// <summary>Wins the battle at once, with the camp at the given hit points (full below 1) and at least one kill.</summary>
public sealed class GMBattleWin : CommandProcessor<GMBattleWinRequest, GMBattleWinRespond>
{
    private Group<LogicBattleStateEntity> _campHp = null!;
    /// <summary>
    /// Kept apart from the camp's group because the kill count may sit on another entity or not
    /// exist yet; the win handles both cases.
    /// </summary>
    private Group<LogicBattleStateEntity> _killed = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _campHp = contexts.logicBattleState.GetGroup(DebugThings.CampHpMatcher);
        _killed = contexts.logicBattleState.GetGroup(LogicBattleStateMatcher.AllOf(LogicBattleStateMatcher.PVEMonsterKilledAmount));
    }

    protected override void OnProcess(GMBattleWinRequest request, GMBattleWinRespond respond)
    {
        LogicBattleStateEntity? state = _campHp.GetSingleEntity();
        if (state == null)
        {
            Fail("State entity not found", ErrorCodeDef.ID_UNKNOWN_ERROR);
            return;
        }

        int max = state.campHP.Maximum;
        // Values below 1 mean full and larger ones are cut to the maximum. With a maximum of 10, a
        // request of 0 gives 10, 3 gives 3 and 25 gives 10, so a win never leaves the camp at 0.
        BattleStateUtils.UpdatePVECampHp(Contexts, request.CampHp < 1 ? max : Math.Min(request.CampHp, max), max);

        // Three cases lead to at least one kill: no counter yet, so one is created at 1; a counter
        // below 1, which is replaced by 1; a counter of 1 or more, which is left alone, so 7 stays
        // 7.
        LogicBattleStateEntity? killed = _killed.GetSingleEntity();
        if (killed == null)
        {
            Contexts.logicBattleState.CreateEntity().AddPVEMonsterKilledAmount(1, 1);
        }
        else if (killed.pVEMonsterKilledAmount.TLOnlyAmount < 1)
        {
            killed.ReplacePVEMonsterKilledAmount(1, 1);
        }

        // The context comes from a pool and may have been used before, so both the result and the
        // reason are set before it is handed on.
        EndedStateContext context = ObjectPool<EndedStateContext>().Get();
        context.result = BattleResultDef.Win;
        context.reason = BattleEndedReasonDef.Finished;
        // Done last, so that hit points and kills already have their final values when the state
        // changes. The entity was found by its camp hit points, so the same entity must also carry
        // the battle state.
        state.ChangeState((int)BattleStateDef.Ended, context);
        Succeed();
    }
}

/// <summary>Writes a property of the general of a general id, without rules or event.</summary>
public sealed class GMChangePropertyOfGeneral : CommandProcessor<GMChangePropertyOfGeneralRequest, GMChangePropertyOfGeneralRespond>
{
    protected override void OnProcess(GMChangePropertyOfGeneralRequest request, GMChangePropertyOfGeneralRespond respond)
    {
        LogicThingEntity? general = ThingExtensions.GetGeneralById(Contexts.logicThing, request.GeneralId);
        if (general == null)
        {
            Fail("General not found, general id: " + DebugThings.Text(request.GeneralId), ErrorCodeDef.ID_GENERAL_NOT_FOUND);
            return;
        }

        try
        {
            // An exception from the write becomes a failed answer that carries its text. The
            // return in the catch matters: without it the request would go on to report success as
            // well.
            general.SetPropValue(request.PropertyId, request.Value);
        }
        catch (Exception exception)
        {
            Fail("Exception occured: " + exception, ErrorCodeDef.ID_UNKNOWN_ERROR);
            return;
        }

        Succeed();
    }
}

/// <summary>Writes a property of every monster of a monster id, in group order; stops at the first failure.</summary>
public sealed class GMChangePropertyOfMonster : MonstersCommandProcessor<GMChangePropertyOfMonsterRequest, GMChangePropertyOfMonsterRespond>
{
    protected override void OnProcess(GMChangePropertyOfMonsterRequest request, GMChangePropertyOfMonsterRespond respond) =>
        ForEachMonster(request.MonsterId, monster =>
        {
            // The exception is caught inside the callback and turned into the failure pair, so the
            // shared loop sees a failed write just as it sees a refused buff and stops there.
            try
            {
                monster.SetPropValue(request.PropertyId, request.Value);
                return null;
            }
            catch (Exception exception)
            {
                return ("Exception occured: " + exception, ErrorCodeDef.ID_UNKNOWN_ERROR);
            }
        });
}

/// <summary>Summons an enemy monster at the start of the level path of code 0, walking it.</summary>
public sealed class GMSummonMonster : CommandProcessor<GMSummonMonsterRequest, GMSummonMonsterRespond>
{
    protected override void OnProcess(GMSummonMonsterRequest request, GMSummonMonsterRespond respond)
    {
        // The three checks go from the outside in: path data, the path with code 0, then at least
        // one tile on it. Each has its own message, so the console can tell which one is missing.
        LevelPathData? pathData = FieldPathUtils.GetFieldPathData(Contexts);
        if (pathData == null)
        {
            Fail("No field path data", ErrorCodeDef.ID_NO_FIELD_DATA);
            return;
        }

        LevelPath? path = pathData.Paths.Find(candidate => candidate.PathCode == 0);
        if (path == null)
        {
            Fail("Path not found: 0", ErrorCodeDef.ID_NO_FIELD_DATA);
            return;
        }

        // The summon reads the first tile by index. An empty path would throw there and be
        // reported as an unknown error instead of missing field data.
        if (path.PathTiles.Count <= 0)
        {
            Fail("Path length <= 0, path code: 0", ErrorCodeDef.ID_NO_FIELD_DATA);
            return;
        }

        try
        {
            // The summon does not catch its own exceptions; this caller turns them into a log
            // entry and a failed answer. The monster it returns is not needed here.
            Summon(Contexts, path, request.MonsterId, request.MonsterLevel);
        }
        catch (Exception exception)
        {
            // The console is told: a summon that did not happen is not answered as done.
            LogError(LogTagDef.TimelineTag, "Create monster failed, exception: {0}", exception.Message);
            Fail("Create monster failed, exception: " + exception.Message, ErrorCodeDef.ID_UNKNOWN_ERROR);
            return;
        }

        Succeed();
    }

    /// <summary>An enemy monster of the given sheet row and level, born at the start of the path and walking it.</summary>
    public static LogicThingEntity Summon(LogicContexts contexts, LevelPath path, int monsterId, int monsterLevel)
    {
        // The three steps feed one another: the sheet values are read, adjusted to the level, and
        // only then are the initial properties reset from the current ones. Resetting before the
        // level step would take the initial properties from the unlevelled numbers.
        CombatValues values = ConfigUtils.ReadMonsterCombatValues(contexts, monsterId);
        values = ConfigUtils.CalculateMonsterLevel(values, contexts, monsterId, monsterLevel);
        values = ConfigUtils.ResetInitPropertiesWithCurrents(values);
        // The first tile serves both as the place of birth and as the start of the path search
        // below, so the monster stands where its walk begins.
        int bornTile = path.PathTiles[0].TileIndex;
        var context = new MonsterCreateContext
        {
            MonsterId = monsterId,
            MonsterLevel = monsterLevel,
            OffsetType = Quarn.LevelEditor.Runtime.Timeline.LevelTimelinePathOffsetType.None,
            Flag = ThingFlag.Dynamic,
            CampFlag = CampFlag.Camp_2,
            Position = FieldTileUtils.GetTileCenter(contexts, bornTile),
            Rotation = FieldPathUtils.GetPathStartRotation(contexts, path.PathCode, 0),
            CombatValues = values,
        };
        // The thing is created first because the path components are attached to the entity that
        // creation returns.
        LogicThingEntity monster = ThingFactory.CreateThing(contexts, context);
        List<LevelPathTile> walk = contexts.ListPool<LevelPathTile>().Get();
        // The list is passed by reference, so the call may fill it or put another in its place.
        // What the variable holds afterwards is given to the monster, and this method does not
        // return it to the pool.
        FieldPathUtils.ValidateAndSearchPathIfBlocked(contexts, path.PathTiles, ref walk, 0, bornTile);
        monster.AddMoveSpecifiedPath(walk);
        // The start index is 0, the same position the path search was given, so the walk begins at
        // the first entry of the list.
        monster.AddMoveSpecifiedPathStartIndex(0);
        return monster;
    }
}

/// <summary>A snapshot of the whole battle for the debug console: stocks, field, level script and every unit.</summary>
public sealed class GMBattleStatisticsInfo : CommandProcessor<GMBattleStatisticsInfoRequest, GMBattleStatisticsInfoRespond>
{
    /// <summary>
    /// Lists every component that StateInfo reads, which is why it reads them without checks. An
    /// entity lacking even one of them is not matched; extend this matcher when StateInfo reads
    /// something new.
    /// </summary>
    private static readonly Matcher<LogicBattleStateEntity> StateMatcher = LogicBattleStateMatcher.AllOf(
        LogicBattleStateMatcher.DeployableCount, LogicBattleStateMatcher.DeploymentCostAvailable, LogicBattleStateMatcher.DeploymentCostMaximum,
        LogicBattleStateMatcher.DeploymentCostRecoverSpeed, LogicBattleStateMatcher.AngerRecoverRate, LogicBattleStateMatcher.CampHP);

    private Group<LogicThingEntity> _generals = null!;
    private Group<LogicThingEntity> _monsters = null!;
    private Group<LogicThingEntity> _devices = null!;
    private Group<LogicBattleStateEntity> _state = null!;
    /// <summary>
    /// Force and mass levels have a group each, so either may be missing without hiding the other.
    /// </summary>
    private Group<LogicFieldEntity> _forceLevels = null!;
    private Group<LogicFieldEntity> _massLevels = null!;

    protected override void OnCreate(LogicContexts contexts)
    {
        base.OnCreate(contexts);
        _generals = contexts.logicThing.GetGroup(ThingMatcher(LogicThingMatcher.General));
        _monsters = contexts.logicThing.GetGroup(ThingMatcher(LogicThingMatcher.Monster));
        _devices = contexts.logicThing.GetGroup(ThingMatcher(LogicThingMatcher.Device));
        _state = contexts.logicBattleState.GetGroup(StateMatcher);
        _forceLevels = contexts.logicField.GetGroup(LogicFieldMatcher.AllOf(LogicFieldMatcher.ForceLevelData));
        _massLevels = contexts.logicField.GetGroup(LogicFieldMatcher.AllOf(LogicFieldMatcher.MassLevelData));
    }

    /// <summary>
    /// Id, creation context, position, rotation and velocity are required here because EntityInfo
    /// reads them unchecked. A unit without one of them, velocity for example, is left out of the
    /// snapshot. Optional components are tested there one by one.
    /// </summary>
    private static Matcher<LogicThingEntity> ThingMatcher(Matcher<LogicThingEntity> kind) => LogicThingMatcher.AllOf(LogicThingMatcher.Id, LogicThingMatcher.Thing,
        LogicThingMatcher.ThingCreateContext, LogicThingMatcher.Position, LogicThingMatcher.Rotation, LogicThingMatcher.Velocity, kind);

    protected override void OnProcess(GMBattleStatisticsInfoRequest request, GMBattleStatisticsInfoRespond respond)
    {
        var pool = ListPool<LogicThingEntity>();
        List<LogicThingEntity> things = pool.Get();
        try
        {
            // The order of these three calls is the order of the answer: generals, then monsters,
            // then devices.
            things.AddRange(_generals.GetEntities());
            things.AddRange(_monsters.GetEntities());
            things.AddRange(_devices.GetEntities());
            // The answer gets a list of its own, since the borrowed one goes back to the pool
            // below and must not be reachable from the respond.
            respond.EntityInfos = new List<BattleEntityInfo>(things.Count);
            foreach (LogicThingEntity thing in things)
            {
                respond.EntityInfos.Add(EntityInfo(thing));
            }
        }
        finally
        {
            pool.Return(things);
        }

        // Missing state or field data does not fail the request; those parts of the answer are
        // left at their defaults and the rest is still filled.
        respond.StateInfo = StateInfo();
        respond.FieldInfo = FieldInfo();
        respond.TimelineInfo = new BattleTimelineInfo
        {
            CompletedNodeGUIDs = TimelineUtils.GetCompletedNodeGUIDs(Contexts),
            RunningNodesGUIDs = TimelineUtils.GetRunningNodeGUIDs(Contexts),
        };
        Succeed();
    }

    private BattleEntityInfo EntityInfo(LogicThingEntity thing)
    {
        // Stays an empty list, not null, for units without a set path, such as one that never
        // walks.
        var paths = new List<int>();
        if (thing.hasMoveSpecifiedPath)
        {
            foreach (LevelPathTile tile in thing.moveSpecifiedPath.Value)
            {
                paths.Add(tile.TileIndex);
            }
        }

        // Shown by name when the number is a defined behaviour type and as plain digits otherwise,
        // so a state unknown to the enum still appears in the snapshot.
        int stateId = thing.GetCurrentStateId();
        // Optional components fall back to fixed values: "Unknown" for the tile type, 0 for
        // target, blocker, path index and mass, and a zero vector for acceleration. A path index
        // of 0 can therefore mean the first point or no index at all; the Paths list helps to tell
        // them apart.
        return new BattleEntityInfo
        {
            EntityId = thing.id.Value,
            EntityType = thing.GetThingType().ToString(),
            EntityName = EntityName(thing),
            CombatValues = thing.CollectCombatValues(Contexts),
            TileType = thing.hasTileType ? thing.tileType.Value.ToString() : "Unknown",
            EntityState = Enum.IsDefined((BehaviourType)stateId) ? ((BehaviourType)stateId).ToString() : stateId.ToString(CultureInfo.InvariantCulture),
            IsDead = thing.isDead,
            FocusTarget = thing.hasTarget ? thing.target.Id : 0,
            IsBlocked = thing.isBlocked,
            BlockedBy = thing.hasBlockedBy ? thing.blockedBy.Value : 0,
            OverlapTiles = thing.GetOverlapTileIndexes(Contexts),
            OverlapTilesInSquare = thing.GetOverlapTileIndexesInSquare(Contexts),
            Paths = paths,
            CurPathIndex = thing.hasMoveCurrentPathPointIndex ? thing.moveCurrentPathPointIndex.Value : 0,
            Skills = thing.GetAllAbilities(Contexts),
            Buffs = thing.GetAttachedBuffs(Contexts),
            PhysicsParams = new PhysicsParams
            {
                Position = thing.position.Value.ToStringEN3(),
                Rotation = thing.rotation.Value.eulerAngles.ToStringEN3(),
                Velocity = thing.velocity.Value.ToStringEN3(),
                Acceleration = (thing.hasAcceleration ? thing.acceleration.Value : FixedVector.zero).ToStringEN3(),
                Mass = thing.hasMass ? thing.mass.Value : FixedPoint.Zero,
                KfForce = thing.GetKineticFrictionForce(Contexts).ToStringEN3(),
                Force = thing.GetForce(Contexts).ToStringEN3(),
            },
        };
    }

    /// <summary>The sheet name of the general, monster or device; empty when the creation context or the row does not fit.</summary>
    private string EntityName(LogicThingEntity thing)
    {
        ThingCreateContext create = thing.thingCreateContext.Value;
        string? name = null;
        // The general and monster flags are tested first and decide which context type is
        // expected. A general with another kind of context gets no name and does not fall through
        // to the device branch.
        if (thing.isGeneral)
        {
            name = create is GeneralCreateContext general ? ConfigReader.GetRecord<GeneralConf_General_Record>("GeneralId", general.GeneralId)?.Name : null;
        }
        else if (thing.isMonster)
        {
            name = create is MonsterCreateContext monster ? ConfigReader.GetRecord<MonsterConf_Monster_Record>("MonsterId", monster.MonsterId)?.Name : null;
        }
        else if (create is DeviceCreateContext device)
        {
            name = ConfigReader.GetRecord<BattleDeviceConf_Device_Record>("DeviceId", device.DeviceId)?.Name;
        }

        // A context of the wrong type and a sheet row that is not found both arrive here as null,
        // so the caller always gets a string.
        return name ?? string.Empty;
    }

    private BattleStateInfo StateInfo()
    {
        // Null when no entity has all six components of the matcher; the info is then returned as
        // its default value.
        LogicBattleStateEntity? state = _state.GetSingleEntity();
        if (state == null)
        {
            return default;
        }

        return new BattleStateInfo
        {
            LeftDeployableCount = state.deployableCount.Left,
            MaxDeployableCount = state.deployableCount.Maximum,
            DeploymentCostAvailable = state.deploymentCostAvailable.Value,
            MaxDeploymentCostAvailable = state.deploymentCostMaximum.Value,
            DeploymentCostRecoverSpeed = state.deploymentCostRecoverSpeed.Value,
            AngerRecoverRate = state.angerRecoverRate.Value,
            CurrentCampHp = state.campHP.Current,
            MaxCampHp = state.campHP.Maximum,
        };
    }

    private BattleFieldInfo FieldInfo()
    {
        var info = new BattleFieldInfo
        {
            ForceLevelData = Levels(_forceLevels.GetSingleEntity()?.forceLevelData.Value),
            MassLevelData = Levels(_massLevels.GetSingleEntity()?.massLevelData.Value),
        };
        LogicFieldEntity? field = FieldTileUtils.GetFieldTileDataEntity(Contexts);
        // Tiles and paths are filled only when the entity exists and has field data; the level
        // tables above are reported either way.
        if (field is { hasFieldData: true })
        {
            info.TileInfo = field.fieldData.TileInfo;
            info.PathInfo = new Dictionary<int, string>();
            foreach (LevelPath path in field.fieldData.PathData.Paths)
            {
                var tiles = new StringBuilder();
                for (int i = 0; i < path.PathTiles.Count; i++)
                {
                    // The separator goes before every tile but the first, so tiles 4, 5 and 9 give
                    // "4-5-9", a single tile gives just its number and an empty path an empty
                    // string.
                    tiles.Append(i > 0 ? "-" : string.Empty).Append(path.PathTiles[i].TileIndex.ToString(CultureInfo.InvariantCulture));
                }

                // Assigning by key lets a repeated path code overwrite the earlier entry, where
                // Add would throw.
                info.PathInfo[path.PathCode] = tiles.ToString();
            }
        }

        return info;
    }

    /// <summary>
    /// Copies the table so that the answer does not share the battle's own dictionary, which may
    /// change after the snapshot. Null stays null, which keeps "no such data" apart from an empty
    /// table.
    /// </summary>
    private static Dictionary<int, FixedPoint>? Levels(SortedDictionary<int, FixedPoint>? levels) =>
        levels == null ? null : new Dictionary<int, FixedPoint>(levels);
}

/// <summary>The battle record as it stands, as the battle's end would write it.</summary>
public sealed class GMExportBattleCommands : CommandProcessor<GMExportBattleCommandsRequest, GMExportBattleCommandsRespond>
{
    protected override void OnProcess(GMExportBattleCommandsRequest request, GMExportBattleCommandsRespond respond)
    {
        // Nothing is checked here: whatever the record call returns is put in the answer and
        // reported as success.
        respond.Records = InputExtensions.GetBattleRecordData(Contexts);
        Succeed();
    }
}
