using Battle.Interface;
using Game.Battle.Toolset;
using nLoom.Bundler.Interface;
using nLoom.Core.SpawnPools;
using RunaEngine;

namespace Quarn.Testing;

/// <summary>
/// What a battle view needs from its host to show a battle without art: a main camera, the camera rig with its
/// behaviour, a HUD root, spawn pools of simple shapes, a silent audio player, an asset loader that has no skill
/// sequences, and view settings under which avatars follow, turn and die, and path hints travel, at a visible pace.
/// </summary>
public sealed class ShapeViewSet
{
    public const string Settings = """
        {
          "ShadowPath": "fx/Shadow", "GeneralDirection": "fx/Direction", "PrefabPathFormatter": "{0}/{1}", "AvatarFolder": "Avatars",
          "LerpSpeed": 10, "AnimationTweenDuration": 0.2, "AvatarRotateTime": 0.3, "ModelDyingDuration": 1,
          "PathHintMoveSpeed": 6
        }
        """;

    public ShapeViewSet()
    {
        var camera = new GameObject("camera", typeof(Camera));
        camera.Tag = Camera.MainCameraTag;
        Camera = camera.GetComponent<Camera>()!;
        CameraRoot = new GameObject("CameraRoot");
        CameraRoot.AddComponent<BattleCameraBehaviour>().Levels.Add(new GameObject("Level1"));
        var spawnPools = new SpawnPools();
        spawnPools.Create(new ShapeLoaderFactory("Avatars/"), new SpawnPoolsSetting());
        SpawnPools = spawnPools;
    }

    public Camera Camera { get; }

    public GameObject CameraRoot { get; }

    public GameObject HUDRoot { get; } = new("HUDRoot");

    public ISpawnPools SpawnPools { get; }

    public IAudioPlayer AudioPlayer { get; } = new SilentAudioPlayer();

    /// <summary>No skill sequences exist for the samples: casts log that they have none and show nothing.</summary>
    public IBundler Bundler { get; } = new PrototypeBundler { Fallback = new GameObject("no sequence") };
}
