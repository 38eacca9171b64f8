using nLoom.Dorvi.Runtime.Adapter;
using nLoom.Dorvi.Runtime.Adapter.Audios;
using nLoom.Dorvi.Runtime.Adapter.Loaders;
using RunaEngine;

namespace nLoom.Dorvi.Runtime;

/// <summary>The services a sequence's events reach: asset loading, audio, cameras and the control switches.</summary>
public class FRuntimeSetting
{
    public IAudioPlayerFactory? AudioPlayerFactory;
    public IBackgroundMusicPlayer? BackgroundMusicPlayer;
    public IResourceLoader? ResourceLoader;

    /// <summary>Scene name or path of the object under which instantiated objects are placed.</summary>
    public string? InstantiatedObjectRootName;

    /// <summary>Authoring preview: events that only show effects in the authoring tool do so only when set.</summary>
    public bool IsPreviewMode;

    /// <summary>The sequence may drive its owners' animators.</summary>
    public bool ControlAnimator;

    /// <summary>Move events may move their owner.</summary>
    public bool ControlMovePath;

    public Camera? MainCamera;

    /// <summary>The object camera-shake events move.</summary>
    public GameObject? CameraRoot;

    /// <summary>The transform of the object named by <see cref="InstantiatedObjectRootName"/>; null when unnamed or not found.</summary>
    public Transform? GeInstantiatedObjectRoot()
    {
        if (string.IsNullOrEmpty(InstantiatedObjectRootName)) return null;
        GameObject? root = GameObject.Find(InstantiatedObjectRootName);
        return root != null ? root.Transform : null;
    }
}

/// <summary>
/// The setting every new sequence starts with: the default audio player factory and resource loader, the
/// scene root for instantiated objects and move control on. It is one shared object, so a change to it
/// reaches every sequence that still uses it; give a sequence its own setting to change only that one.
/// </summary>
public static class DefaultRuntimeSetting
{
    private static FRuntimeSetting? s_setting;

    /// <summary>The shared setting, made on the first call (main thread only).</summary>
    public static FRuntimeSetting Get() => s_setting ??= new FRuntimeSetting
    {
        AudioPlayerFactory = new DefaultAudioPlayerFactory(),
        ResourceLoader = new DefaultResourceLoader(),
        InstantiatedObjectRootName = "/",
        ControlMovePath = true,
    };
}

/// <summary>The facts of one playback by the game: who casts at whom, where, and the card's quality.</summary>
public class FRuntimeArgs
{
    public Transform? Caster;
    public Transform? Target;

    /// <summary>
    /// A ground position the cast is locked onto. A new value is positive infinity in every component; the skill
    /// events read negative infinity in every component as no locked position.
    /// </summary>
    public Vector3 LockedPosition = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public Vector3 RectStartPosition;
    public Vector3 RectEndPosition;
    public int CardQuality;
}
