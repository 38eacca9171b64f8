using nLoom.UI;
using RunaEngine;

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
            if (text != null) text.Value = BattleTexts.Show(BattleTexts.Property(data, Names[i]));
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
