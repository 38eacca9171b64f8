using RunaEngine;

namespace nLoom.Bundler.Extension;

public static class GameObjectExtensions
{
    /// <summary>
    /// Destroys the object: at the end of the frame while the application runs, at once otherwise (editor
    /// tooling, where a frame's end may never come). A destroyed or missing object is left alone.
    /// </summary>
    public static void DestroyEx(this GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        if (Application.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }
}
