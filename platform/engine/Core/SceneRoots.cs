namespace RunaEngine;

/// <summary>
/// The root objects of one scene, in order. Until scenes can be loaded there is one default scene that holds
/// every scene object.
/// </summary>
internal sealed class SceneRoots(string name)
{
    public string Name { get; } = name;

    public readonly List<Transform> Roots = new();
}
