namespace RunaEngine;

public sealed partial class GameObject
{
    /// <summary>
    /// A new active object named after the shape (for example "Quad") at the root of the active scene, with a
    /// mesh filter holding the engine's shared mesh of the shape and a mesh renderer with the engine's default
    /// material.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        MainThread.Check();
        Mesh mesh = Mesh.GetPrimitive(type);
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = EngineRuntime.Current.Presentation.DefaultMaterial(DefaultMaterials.Mesh);
        return go;
    }
}
