using System.Collections;
using Battle.Interface;
using Game.Battle;
using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Battle;

/// <summary>The battle inspector: on request, a snapshot of the running battle's state, field, level script and units.</summary>
public class BattleInfo : ScriptBehaviour
{
    internal const string StatisticsRequest = "Battle.Com.Context.Command.Requests.GMs.GMBattleStatisticsInfoRequest";

    [Persist] private UIButton? _btnFetchInfo;
    [Persist] private UIButton? _btnRefreshLayout;
    [Persist] private BattleEntityInfo? _prototype;
    [Persist] private BattleStateInfo? _stateInfo;
    [Persist] private BattleFieldInfo? _fieldInfo;
    [Persist] private BattleTimelineInfo? _timelineInfo;
    private readonly List<BattleEntityInfo> _entityInfos = new();

    internal void Assign(UIButton? fetch, BattleEntityInfo prototype, BattleStateInfo state, BattleTimelineInfo timeline,
        BattleFieldInfo? field = null, UIButton? refreshLayout = null)
    {
        (_btnFetchInfo, _prototype, _stateInfo, _timelineInfo, _fieldInfo, _btnRefreshLayout) = (fetch, prototype, state, timeline, field, refreshLayout);
    }

    internal IReadOnlyList<BattleEntityInfo> EntityInfos => _entityInfos;

    protected override void OnWake()
    {
        if (_btnFetchInfo != null) _btnFetchInfo.OnClick.AddListener(FetchInfo);
        if (_btnRefreshLayout != null) _btnRefreshLayout.OnClick.AddListener(RefreshLayout);
        if (_prototype != null) _prototype.GameObject.SetActive(false);
        if (_stateInfo != null) _stateInfo.GameObject.SetActive(false);
        if (_fieldInfo != null) _fieldInfo.GameObject.SetActive(false);
        if (_timelineInfo != null) _timelineInfo.GameObject.SetActive(false);
    }

    public void FetchInfo() => StartRoutine(Fetch());

    private IEnumerator Fetch()
    {
        BattleService? host = BattleService.Instance;
        if (host == null) yield break;
        IBattleRequest? request = host.CreateRequest(StatisticsRequest);
        if (request == null) yield break;
        IBattleRespond respond = host.SendRequest(request);
        // The answer comes at the logic's next poll, possibly on the logic thread: wait until it is complete
        // rather than a fixed frame, so that a half-written respond is never shown.
        yield return respond.Receive();
        if (BattleTexts.Answered(respond)) SetData(respond);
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
        if (BattleTexts.Property(respond, "FieldInfo") is { } field && _fieldInfo != null)
        {
            _fieldInfo.GameObject.SetActive(true);
            _fieldInfo.SetData(field);
        }
        if (BattleTexts.Property(respond, "TimelineInfo") is { } timeline && _timelineInfo != null)
        {
            _timelineInfo.GameObject.SetActive(true);
            _timelineInfo.SetData(timeline);
        }
        BattleRow.Rebuild(_entityInfos, _prototype, BattleTexts.Property(respond, "EntityInfos"));
    }

    /// <summary>Rebuilds every active layout group below the inspector at once (rows opened or closed change their sizes).</summary>
    public void RefreshLayout()
    {
        foreach (LayoutGroup group in GameObject.GetComponentsInChildren<LayoutGroup>(false))
        {
            if (group.Transform is RectTransform rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }
}

/// <summary>
/// A row of the inspector: a summary that is always shown and details behind an on/off switch. The details are
/// rebuilt from the row's data on every change of the switch, without a new request.
/// </summary>
public abstract class BattleRow : ScriptBehaviour
{
    [Persist] private Toggle? _toggle;
    [Persist] private GameObject? _detail;
    private object? _data;

    internal void AssignRow(Toggle toggle, GameObject detail) => (_toggle, _detail) = (toggle, detail);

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
        ShowSummary(data);
        bool open = _toggle != null && _toggle.IsOn;
        if (open) ShowDetail(data);
        if (_detail != null) _detail.SetActive(open);
    }

    protected abstract void ShowSummary(object? data);

    protected abstract void ShowDetail(object? data);

    /// <summary>
    /// Destroys the old rows, then makes one visible copy of the hidden template (under its parent) per element of
    /// <paramref name="list"/>, in list order; a value that is not a list makes no rows.
    /// </summary>
    internal static void Rebuild<T>(List<T> rows, T? prototype, object? list) where T : BattleRow
    {
        foreach (T row in rows) Destroy(row.GameObject);
        rows.Clear();
        if (list is not IList elements || prototype == null) return;
        foreach (object? element in elements)
        {
            T row = Instantiate(prototype, prototype.Transform.Parent, false);
            row.GameObject.SetActive(true);
            row.SetData(element);
            rows.Add(row);
        }
    }
}

/// <summary>One unit row: its id, type and name; the details are its status, combat values, physics, skills and buffs.</summary>
public class BattleEntityInfo : BattleRow
{
    [Persist] private Text? _entityId;
    [Persist] private Text? _entityType;
    [Persist] private Text? _entityName;
    [Persist] private Text? _status;
    [Persist] private Text? _property;
    [Persist] private Text? _physicsParams;
    [Persist] private BattleEntitySkills? _skills;
    [Persist] private BattleEntityBuffs? _buffs;

    internal void Assign(Toggle toggle, Text id, Text type, Text name, GameObject detail, Text status, Text property, Text physics,
        BattleEntitySkills? skills = null, BattleEntityBuffs? buffs = null)
    {
        AssignRow(toggle, detail);
        (_entityId, _entityType, _entityName, _status, _property, _physicsParams) = (id, type, name, status, property, physics);
        (_skills, _buffs) = (skills, buffs);
    }

    protected override void ShowSummary(object? data)
    {
        if (_entityId != null) _entityId.Value = BattleTexts.Number(BattleTexts.Property(data, "EntityId"));
        if (_entityType != null) _entityType.Value = BattleTexts.Show(BattleTexts.Property(data, "EntityType"));
        if (_entityName != null) _entityName.Value = BattleTexts.Show(BattleTexts.Property(data, "EntityName"));
    }

    protected override void ShowDetail(object? data)
    {
        if (_status != null) _status.Value = BattleTexts.Status(data);
        if (_property != null) _property.Value = BattleTexts.Properties(BattleTexts.Property(data, "CombatValues"));
        if (_physicsParams != null) _physicsParams.Value = BattleTexts.Physics(BattleTexts.Property(data, "PhysicsParams"));
        if (_skills != null) _skills.SetData(BattleTexts.Property(data, "Skills"));
        if (_buffs != null) _buffs.SetData(BattleTexts.Property(data, "Buffs"));
    }
}

/// <summary>The skill rows of a unit, made from a hidden template row.</summary>
public class BattleEntitySkills : ScriptBehaviour
{
    [Persist] private BattleEntitySkill? _prototype;
    private readonly List<BattleEntitySkill> _skills = new();

    internal void Assign(BattleEntitySkill prototype) => _prototype = prototype;

    internal IReadOnlyList<BattleEntitySkill> Skills => _skills;

    protected override void OnWake()
    {
        if (_prototype != null) _prototype.GameObject.SetActive(false);
    }

    public void SetData(object? skills) => BattleRow.Rebuild(_skills, _prototype, skills);
}

/// <summary>One skill row: id and level; the details are the skill's definition as indented JSON.</summary>
public class BattleEntitySkill : BattleRow
{
    [Persist] private Text? _skillId;
    [Persist] private Text? _skillLevel;
    [Persist] private Text? _content;

    internal void Assign(Toggle toggle, Text id, Text level, GameObject detail, Text content)
    {
        AssignRow(toggle, detail);
        (_skillId, _skillLevel, _content) = (id, level, content);
    }

    protected override void ShowSummary(object? data)
    {
        if (_skillId != null) _skillId.Value = BattleTexts.Number(BattleTexts.Property(data, "Id"));
        if (_skillLevel != null) _skillLevel.Value = BattleTexts.Number(BattleTexts.Property(data, "Level"));
    }

    protected override void ShowDetail(object? data)
    {
        if (_content != null) _content.Value = BattleTexts.Json(BattleTexts.Property(data, "RawSkillData"));
    }
}

/// <summary>The buff rows of a unit, made from a hidden template row.</summary>
public class BattleEntityBuffs : ScriptBehaviour
{
    [Persist] private BattleEntityBuff? _prototype;
    private readonly List<BattleEntityBuff> _buffs = new();

    internal void Assign(BattleEntityBuff prototype) => _prototype = prototype;

    internal IReadOnlyList<BattleEntityBuff> Buffs => _buffs;

    protected override void OnWake()
    {
        if (_prototype != null) _prototype.GameObject.SetActive(false);
    }

    public void SetData(object? buffs) => BattleRow.Rebuild(_buffs, _prototype, buffs);
}

/// <summary>One buff row: its guid; the details are the whole buff as indented JSON.</summary>
public class BattleEntityBuff : BattleRow
{
    [Persist] private Text? _buffId;
    [Persist] private Text? _content;

    internal void Assign(Toggle toggle, Text id, GameObject detail, Text content)
    {
        AssignRow(toggle, detail);
        (_buffId, _content) = (id, content);
    }

    protected override void ShowSummary(object? data)
    {
        if (_buffId != null) _buffId.Value = BattleTexts.Show(BattleTexts.Property(data, "Guid"));
    }

    protected override void ShowDetail(object? data)
    {
        if (_content != null) _content.Value = BattleTexts.Json(data);
    }
}
