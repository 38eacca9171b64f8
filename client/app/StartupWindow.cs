namespace Game.UI.Base;

/// <summary>The slot for a start-up window the scripts may open; its hooks do nothing.</summary>
public sealed class StartupWindow : SinglePanel<StartupWindow>
{
    public const string TemplatePath = "Assets/Bundles/UI/UIPrefab/Startup/StartupWindow.prefab";

    public override string PrefabPath => TemplatePath;

    protected override void OnCreate()
    {
    }

    protected override void OnOpen()
    {
    }

    protected override void OnClose()
    {
    }
}
