using RunaEngine;

#if NLOOM_BUNDLER_COROUTINE
namespace nLoom.Bundler.Base.Coroutine;

// The asset loader's private copy: every type internal, its own parent object, and objects destroyed at once
// outside play (editor tooling), where the end of a frame may never come.
partial class CoroutinePool
{
    private const string ParentName = "CoroutinePools(Bundler)";

    // Kept across scene loads only while playing; outside play (editor tooling) it stays in the scene it was made in.
    private static void KeepAcrossLoads(GameObject parent)
    {
        if (Application.IsPlaying) EngineObject.KeepAcrossSceneLoads(parent);
    }

    private static void DestroyObject(GameObject obj)
    {
        if (Application.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }
}
#else
namespace nLoom.Core.Coroutine;

// The framework's copy: public, reachable from the scripts.
public partial class CoroutinePool
{
    private const string ParentName = "CoroutinePools";

    private static void KeepAcrossLoads(GameObject parent) => EngineObject.KeepAcrossSceneLoads(parent);

    private static void DestroyObject(GameObject obj) => EngineObject.Destroy(obj);
}

public partial class CoroutinePoolBehaviour;

public partial class CoroutineRunnerBehaviour;

public partial struct CoroutineTask;

public partial class CoroutinePoolException;

public partial class CoroutinePoolInvalidStateException;

public partial class CoroutineRunnerExistInIdleListException;
#endif
