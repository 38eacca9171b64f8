using Battle.View.Base;

namespace Battle.View.HUD.Views;

/// <summary>The behaviour on every spawned display widget; its work comes with the display presentation.</summary>
public class HUDView : BattleViewBehaviour
{
}
