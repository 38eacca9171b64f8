using System.Collections;
using nLoom.UI;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Battle;

/// <summary>The battle state section: deployment, cost, anger and camp health.</summary>
public class BattleStateInfo : ScriptBehaviour
{
    private static readonly string[] Names =
    [
        "LeftDeployableCount", "MaxDeployableCount", "DeploymentCostAvailable", "MaxDeploymentCostAvailable",
        "DeploymentCostRecoverSpeed", "AngerRecoverRate", "CurrentCampHp", "MaxCampHp",
    ];

    [Persist] private UIText?[] _texts = new UIText?[Names.Length];

    /// <summary>The texts in the order of <see cref="Names"/>.</summary>
    internal void Assign(UIText?[] texts) => _texts = texts;

    public void SetData(object? data)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            UIText? text = _texts[i];
            if (text != null) text.Value = BattleTexts.Number(BattleTexts.Property(data, Names[i]));
        }
    }
}

/// <summary>The level script section: the completed and the running timeline nodes.</summary>
public class BattleTimelineInfo : ScriptBehaviour
{
    [Persist] private UIText? _textCompletedNodeGUIDs;
    [Persist] private UIText? _textRunningNodeGUIDs;

    internal void Assign(UIText completed, UIText running) => (_textCompletedNodeGUIDs, _textRunningNodeGUIDs) = (completed, running);

    public void SetData(object? data)
    {
        if (_textCompletedNodeGUIDs != null) _textCompletedNodeGUIDs.Value = BattleTexts.CompletedNodes(data);
        if (_textRunningNodeGUIDs != null) _textRunningNodeGUIDs.Value = BattleTexts.RunningNodes(data);
    }
}

/// <summary>
/// The battlefield section: the tile grid's start corner and size, one line per path, and one line each for the
/// force and the mass level data. The lines are copies of two hidden template texts.
/// </summary>
public class BattleFieldInfo : ScriptBehaviour
{
    [Persist] private UIText? _startPos;
    [Persist] private UIText? _colCount;
    [Persist] private UIText? _rowCount;
    [Persist] private Text? _pathTemplate;
    [Persist] private Text? _levelDataTemplate;
    private readonly List<GameObject> _pathItems = new();
    private readonly List<GameObject> _levelDataItems = new();

    internal void Assign(UIText startPos, UIText colCount, UIText rowCount, Text pathTemplate, Text levelDataTemplate)
    {
        (_startPos, _colCount, _rowCount, _pathTemplate, _levelDataTemplate) = (startPos, colCount, rowCount, pathTemplate, levelDataTemplate);
    }

    internal IReadOnlyList<GameObject> PathItems => _pathItems;

    internal IReadOnlyList<GameObject> LevelDataItems => _levelDataItems;

    public void SetData(object? data)
    {
        foreach (GameObject item in _pathItems) Destroy(item);
        foreach (GameObject item in _levelDataItems) Destroy(item);
        _pathItems.Clear();
        _levelDataItems.Clear();
        if (BattleTexts.Property(data, "TileInfo") is { } tiles)
        {
            if (_startPos != null) _startPos.Value = BattleTexts.Show(BattleTexts.Field(tiles, "FixedStartPos"));
            if (_colCount != null) _colCount.Value = BattleTexts.Number(BattleTexts.Field(tiles, "ColCount"));
            if (_rowCount != null) _rowCount.Value = BattleTexts.Number(BattleTexts.Field(tiles, "RowCount"));
        }
        if (BattleTexts.Property(data, "PathInfo") is IDictionary paths && _pathTemplate != null)
        {
            // The template is shown while it is copied, so that the copies come out visible.
            _pathTemplate.GameObject.SetActive(true);
            foreach (DictionaryEntry path in paths) _pathItems.Add(Line(_pathTemplate, BattleTexts.PathLine(path.Key, path.Value)));
            _pathTemplate.GameObject.SetActive(false);
        }
        if (_levelDataTemplate == null) return;
        _levelDataTemplate.GameObject.SetActive(true);
        if (BattleTexts.Property(data, "ForceLevelData") is IDictionary force) _levelDataItems.Add(Line(_levelDataTemplate, BattleTexts.LevelData("力道", force)));
        if (BattleTexts.Property(data, "MassLevelData") is IDictionary mass) _levelDataItems.Add(Line(_levelDataTemplate, BattleTexts.LevelData("重量", mass)));
        _levelDataTemplate.GameObject.SetActive(false);
    }

    private static GameObject Line(Text template, string value)
    {
        Text line = Instantiate(template, template.Transform.Parent, false);
        line.Value = value;
        return line.GameObject;
    }
}
