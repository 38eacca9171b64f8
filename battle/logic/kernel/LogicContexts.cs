using System.Globalization;
using System.Runtime.CompilerServices;
using Battle.Com.Context.Fields;
using Battle.Interface;
using Battle.Logic.Base;
using Battle.Logic.Base.Clocks;
using Battle.Logic.Common.Formulas.PresetFunctions;
using nLoom.Core.Loggers;
using nLoom.Core.ObjectPools;
using nLoom.Core.ObjectPools.Builtin;
using nLoom.Lockstep.Core;
using Quarn.Battle.Logic;

namespace Battle.Logic;

/// <summary>
/// The nine entity contexts of one battle, and the way every logic system reaches the battle's services: each
/// service forwards to the controller; only the field-data group, the range index and the event routers, which every
/// frame asks for, are kept here once made.
/// </summary>
public class LogicContexts : Contexts
{
    private readonly LogicController _controller;
    private IFormulaThingReader? _formulaThings;
    private ulong _localGuids;
    // Made with the contexts, at the battle's set-up: made at the first range query, it was made in a frame.
    private readonly Thing.Utils.ThingRangeIndex _rangeIndex = new();
    private Platform.Ecs.Group<LogicFieldEntity>? _fieldData;
    private Common.Events.EventRouters? _eventRouters;
    private Platform.Ecs.EntityIndex<LogicSkillEntity, ulong>? _coolDownsByCaster;
    private bool _gridRead;
    private int _gridChanges;
    private LevelTileInfo? _grid;

    /// <summary>Builds the contexts and their indexes first; the controller is reachable only afterwards.</summary>
    public LogicContexts(LogicController controller)
    {
        _controller = controller;
        // The candidate groups of the creature range queries and of the judged ranges, first asked for inside a
        // battle's frames: their objects are made here, and each is taken into use, numbered and filled, at that
        // first call, as a group made then.
        logicThing.ReserveGroup(Constants.LogicThingDef.CreatureMatchers);
        logicThing.ReserveGroup(Constants.LogicThingDef.ThingWithPositionMatchers);
    }

    public LogicController GetController() => _controller;

    /// <summary>The skill records this battle's reads gave, handed on to later battles when it is torn down (see <see cref="Utils.ConfigUtils.HandOnSkillReads"/>).</summary>
    internal List<Battle.Com.Context.Combat.SkillConfData>? SkillReads;

    /// <summary>
    /// The placements of cards that the next frames have still to apply (see <see cref="Thing.Cards.ThingCardUtils"/>).
    /// Made with room for the few placements a battle has pending at once, so that the first placement, in a frame,
    /// does not grow it; its storage reaches nothing (the placements are dropped in place, in order, and read in order).
    /// </summary>
    internal List<Thing.Cards.PendingPlacement> PendingPlacements { get; } = new(PendingPlacementsRoom);

    private const int PendingPlacementsRoom = 8;

    /// <summary>
    /// The group of the field's data entity, asked for on almost every tile lookup: kept after the first call, as the
    /// context hands out one group per matcher for good.
    /// </summary>
    internal Platform.Ecs.Group<LogicFieldEntity> FieldDataGroup() => _fieldData ??= logicField.GetGroup(Field.Utils.FieldTileUtils.FieldDataMatcher);

    /// <summary>
    /// The loaded grid (null without one), read again only after a field-data component was added, replaced or removed
    /// (destroying the field entity removes its components too; nothing writes a loaded grid in place). Every tile
    /// look-up of the movers, the field and the range queries asks for it.
    /// </summary>
    internal LevelTileInfo? Grid()
    {
        int changes = logicField.ChangeCount(LogicFieldComponentsLookup.FieldData);
        if (!_gridRead || changes != _gridChanges)
        {
            LogicFieldEntity? entity = FieldDataGroup().GetSingleEntity();
            _grid = entity is { hasFieldData: true } ? entity.fieldData.TileInfo : null;
            _gridChanges = changes;
            _gridRead = true;
        }

        return _grid;
    }

    /// <summary>The battle's buckets of things by tile, for the range queries; they rebuild themselves when things change.</summary>
    internal Thing.Utils.ThingRangeIndex RangeIndex() => _rangeIndex;

    /// <summary>At the battle's end: the range index hands the storage of its copies on to later battles.</summary>
    internal void RetireRangeIndex() => _rangeIndex.Retire();

    /// <summary>
    /// The skill context's cool-downs by caster id, asked for at every cast attempt: kept after the first call, as a
    /// context never replaces or drops an index it was given.
    /// </summary>
    internal Platform.Ecs.EntityIndex<LogicSkillEntity, ulong> CoolDownsByCaster() => _coolDownsByCaster ??=
        (Platform.Ecs.EntityIndex<LogicSkillEntity, ulong>)logicSkill.GetEntityIndex(global::Quarn.Battle.Logic.Contexts.SkillCoolDownCasterId);

    /// <summary>The subscribers to the event group that hand each event to the listeners of its type.</summary>
    internal Common.Events.EventRouters EventRouters() => _eventRouters ??= new Common.Events.EventRouters(logicEvent);

    public BattleContext GetBattleContext() => _controller.GetBattleContext();

    public LevelData GetLevelData() => _controller.GetLevelData();

    public IClock GetClock() => _controller.GetClock();

    public FrameCounter GetFrameCounter() => _controller.GetFrameCounter();

    public FixedRandom GetRandom() => _controller.GetRandom();

    public Base.Logger GetLogger() => _controller.GetLogger();

    public IConfigReader GetConfigReader() => _controller.GetConfigReader();

    public IDataReader GetDataReader() => _controller.GetDataReader();

    public IObjectPoolManager ObjectPoolManager() => _controller.ObjectPoolManager();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<T> ObjectPool<T>() where T : class, new() => _controller.ObjectPool<T>();

    /// <summary>
    /// The logic's own pool of lists of <typeparamref name="T"/> inside the battle's pool manager: lists come out
    /// empty with storage for 64 entries, or with the storage a logic user grew them to, never one the view returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SizedListPool<T> ListPool<T>() => (SizedListPool<T>)_controller.AllocatorObjectPool<List<T>, LogicListAllocator<T>>();

    /// <summary>
    /// Hands back a list of <see cref="ListPool{T}"/> that its holder is done with (nothing when null): a list that
    /// kept its preset storage goes back as the plain pool got it back; one that grew is kept off the pool's sequence
    /// of storage sizes, for a later get that finds no list of its storage.
    /// </summary>
    public void ReturnList<T>(List<T>? list)
    {
        if (list == null)
        {
            return;
        }

        if (list.Capacity == LogicListAllocator<T>.PresetLength)
        {
            ListPool<T>().Return(list);
        }
        else
        {
            ListPool<T>().Discard(list);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<HashSet<T>> HashSetPool<T>() => _controller.ObjectPool<HashSet<T>, HashSetAllocator<T>>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<Queue<T>> QueuePool<T>() => _controller.ObjectPool<Queue<T>, QueueAllocator<T>>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<Stack<T>> StackPool<T>() => _controller.ObjectPool<Stack<T>, StackAllocator<T>>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<Dictionary<TKey, TValue>> DictionaryPool<TKey, TValue>() where TKey : notnull =>
        _controller.ObjectPool<Dictionary<TKey, TValue>, DictionaryAllocator<TKey, TValue>>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public IObjectPool<SortedDictionary<TKey, TValue>> SortedDictionaryPool<TKey, TValue>() where TKey : notnull =>
        _controller.ObjectPool<SortedDictionary<TKey, TValue>, SortedDictionaryAllocator<TKey, TValue>>();

    /// <summary>What this battle's formula preset functions read of a unit; raises until the unit model installed it.</summary>
    public IFormulaThingReader GetFormulaThingReader() =>
        _formulaThings ?? throw new InvalidOperationException("No unit reader is installed for this battle's formula preset functions.");

    /// <summary>Installs the unit reader of this battle's formula preset functions; it serves this battle only.</summary>
    public void SetFormulaThingReader(IFormulaThingReader reader) =>
        _formulaThings = reader ?? throw new ArgumentNullException(nameof(reader));

    /// <summary>The next battle-wide id.</summary>
    public ulong GetIndependentId() => _controller.GetIndependentId();

    /// <summary>A logic GUID; it consumes one id of the battle-wide counter.</summary>
    public string GetGUID() =>
        string.Format(CultureInfo.InvariantCulture, "__LOGIC_GUID_{0}__", GetIndependentId());

    /// <summary>
    /// A GUID text for logic state that only needs to be unique within the battle (a re-planned path's start point),
    /// counted on its own, so that drawing one leaves the entity ids of everything created later as they were.
    /// </summary>
    public string GetLocalGUID() =>
        string.Format(CultureInfo.InvariantCulture, "__LOGIC_LOCAL_GUID_{0}__", ++_localGuids);

    /// <summary>Stamps the message with the current frame index and queues it for the host.</summary>
    public void SendMessage(IBattleMessage message) => _controller.EnqueueMessage(message);

    public bool TryDequeueRequest(out IBattleRequest? request) => _controller.TryDequeueRequest(out request);

    /// <summary>Debug lines are never written in a battle.</summary>
    public void LogDebug(LogTag tag, string content, params object?[]? args)
    {
    }

    /// <summary>Whether an info line of the tag is written; a caller whose arguments cost to format asks first.</summary>
    public bool WritesInfo(LogTag tag) => GetLogger().Writes(LogLevelDef.Info, tag);

    public void LogInfo(LogTag tag, string content, params object?[]? args) =>
        GetLogger().LogInfo(tag, content, 2, args);

    public void LogWarning(LogTag tag, string content, params object?[]? args) =>
        GetLogger().LogWarning(tag, content, 2, args);

    public void LogError(LogTag tag, string content, params object?[]? args) =>
        GetLogger().LogError(tag, content, 2, args);
}
