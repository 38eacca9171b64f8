using RunaEngine;

namespace Battle.View.Base;

/// <summary>Base of the view's own behaviours on scene objects; pausing an object disables them, resuming enables them.</summary>
public abstract class BattleViewBehaviour : ScriptBehaviour
{
}
