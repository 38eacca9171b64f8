namespace Battle.View.BattleState.Component;

/// <summary>The playback speeds of one scene object before the battle's time scale was applied; filled by the time-scale presentation.</summary>
public class GameObjectSnapshot
{
}
