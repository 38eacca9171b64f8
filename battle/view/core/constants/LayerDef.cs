using RunaEngine;

namespace Battle.View.Constants;

/// <summary>
/// The engine layers the view puts objects on, each looked up once by name when the table is first used; a name
/// the engine's layer table lacks gives −1.
/// </summary>
public static class LayerDef
{
    public static readonly int Default = Layers.NameToLayer("Default");

    public static readonly int UI = Layers.NameToLayer("UI");

    public static readonly int TerrainGround = Layers.NameToLayer("TerrainGround");

    public static readonly int TerrainTower = Layers.NameToLayer("TerrainTower");

    public static readonly int SceneGround = Layers.NameToLayer("SceneGround");

    public static readonly int SceneTower = Layers.NameToLayer("SceneTower");

    public static readonly int SceneBlocked = Layers.NameToLayer("SceneBlocked");

    public static readonly int Thing = Layers.NameToLayer("Thing");

    public static readonly int Skill = Layers.NameToLayer("Skill");
}
