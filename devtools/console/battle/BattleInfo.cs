using System.Collections;
using Game.Battle;
using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Battle;

/// <summary>The battle inspector: on request, a snapshot of the running battle's state, level script and units.</summary>
public class BattleInfo : ScriptBehaviour
{
    internal const string StatisticsRequest = "Battle.Com.Context.Command.Requests.GMs.GMBattleStatisticsInfoRequest";

    [Persist] private UIButton? _btnFetchInfo;
    [Persist] private BattleEntityInfo? _prototype;
    [Persist] private BattleStateInfo? _stateInfo;
    [Persist] private BattleTimelineInfo? _timelineInfo;
    private readonly List<BattleEntityInfo> _entityInfos = new();

    internal void Assign(UIButton? fetch, BattleEntityInfo prototype, BattleStateInfo state, BattleTimelineInfo timeline)
    {
        (_btnFetchInfo, _prototype, _stateInfo, _timelineInfo) = (fetch, prototype, state, timeline);
    }

    internal IReadOnlyList<BattleEntityInfo> EntityInfos => _entityInfos;

    protected override void OnWake()
    {
        if (_btnFetchInfo != null) _btnFetchInfo.OnClick.AddListener(FetchInfo);
        if (_prototype != null) _prototype.GameObject.SetActive(false);
        if (_stateInfo != null) _stateInfo.GameObject.SetActive(false);
        if (_timelineInfo != null) _timelineInfo.GameObject.SetActive(false);
    }

    public void FetchInfo() => StartRoutine(Fetch());

    private IEnumerator Fetch()
    {
        BattleService? host = BattleService.Instance;
        if (host == null) yield break;
        var request = host.CreateRequest(StatisticsRequest);
        if (request == null) yield break;
        var respond = host.SendRequest(request);
        // The answer comes at the logic's next poll, possibly on the logic thread: wait until it is complete
        // rather than a fixed frame, so that a half-written respond is never shown.
        yield return respond.Receive();
        SetData(respond);
    }

    public void SetData(object? respond)
    {
        if (_stateInfo != null) _stateInfo.GameObject.SetActive(false);
        if (_timelineInfo != null) _timelineInfo.GameObject.SetActive(false);
        if (BattleTexts.Property(respond, "StateInfo") is { } state && _stateInfo != null)
        {
            _stateInfo.GameObject.SetActive(true);
            _stateInfo.SetData(state);
        }
        if (BattleTexts.Property(respond, "TimelineInfo") is { } timeline && _timelineInfo != null)
        {
            _timelineInfo.GameObject.SetActive(true);
            _timelineInfo.SetData(timeline);
        }
        foreach (BattleEntityInfo row in _entityInfos) Destroy(row.GameObject);
        _entityInfos.Clear();
        if (BattleTexts.Property(respond, "EntityInfos") is IList units && _prototype != null)
        {
            foreach (object? unit in units)
            {
                BattleEntityInfo row = Instantiate(_prototype, _prototype.Transform.Parent, false);
                row.GameObject.SetActive(true);
                row.SetData(unit);
                _entityInfos.Add(row);
            }
        }
    }
}

/// <summary>One unit row: its id, type and name, and the details behind a switch.</summary>
public class BattleEntityInfo : ScriptBehaviour
{
    [Persist] private Toggle? _toggle;
    [Persist] private Text? _entityId;
    [Persist] private Text? _entityType;
    [Persist] private Text? _entityName;
    [Persist] private GameObject? _detail;
    [Persist] private Text? _status;
    [Persist] private Text? _property;
    [Persist] private Text? _physicsParams;
    private object? _data;

    internal void Assign(Toggle toggle, Text id, Text type, Text name, GameObject detail, Text status, Text property, Text physics)
    {
        (_toggle, _entityId, _entityType, _entityName, _detail, _status, _property, _physicsParams) = (toggle, id, type, name, detail, status, property, physics);
    }

    protected override void OnWake()
    {
        if (_toggle != null) _toggle.OnValueChanged.AddListener(_ => Refresh(_data));
    }

    public void SetData(object? data)
    {
        _data = data;
        Refresh(data);
    }

    public void Refresh(object? data)
    {
        if (_entityId != null) _entityId.Value = BattleTexts.Show(BattleTexts.Property(data, "EntityId"));
        if (_entityType != null) _entityType.Value = BattleTexts.Show(BattleTexts.Property(data, "EntityType"));
        if (_entityName != null) _entityName.Value = BattleTexts.Show(BattleTexts.Property(data, "EntityName"));
        bool open = _toggle != null && _toggle.IsOn;
        if (open)
        {
            if (_status != null) _status.Value = BattleTexts.Status(data);
            if (_property != null) _property.Value = BattleTexts.Properties(BattleTexts.Property(data, "CombatValues"));
            if (_physicsParams != null) _physicsParams.Value = BattleTexts.Physics(BattleTexts.Property(data, "PhysicsParams"));
        }
        if (_detail != null) _detail.SetActive(open);
    }
}
