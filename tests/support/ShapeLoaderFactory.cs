using Game.Battle.Toolset;
using nLoom.Core.Base;
using nLoom.Core.SpawnPools.Loaders;
using RunaEngine;

namespace Quarn.Testing;

/// <summary>
/// Loads simple shapes in place of authored prefabs: a cube with its render-state control and its opaque and
/// transparent avatar materials for every path under the avatar folder, a dark translucent disc sprite (one texture
/// for all of them) for the shadow path and a small sphere for every other effect. Like authored prefabs, the shadow and the effects are an empty root with
/// the visible shape under it, so a scale the view gives the root (a direction indicator's) scales the shape rather
/// than replacing its size. Window benchmarks and window checks draw the battle with it where no art exists.
/// </summary>
public sealed class ShapeLoaderFactory(string avatarFolder, string shadowPath = "fx/Shadow") : IGameObjectLoaderFactory
{
    private Sprite? _shadow;

    public IGameObjectLoader CreateLoader() => new Loader(this, avatarFolder, shadowPath);

    /// <summary>The shadows' disc, made again when the engine that held it has gone.</summary>
    private Sprite Shadow()
    {
        if (EngineObject.IsAlive(_shadow) && EngineObject.IsAlive(_shadow!.Texture)) return _shadow;
        const int Size = 32;
        var texture = new Texture2D(Size, Size);
        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - Size / 2f) * (x + 0.5f - Size / 2f) + (y + 0.5f - Size / 2f) * (y + 0.5f - Size / 2f)) / (Size / 2f);
                pixels[y * Size + x] = new Color32(255, 255, 255, d < 1 ? (byte)255 : (byte)0);
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        _shadow = Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), Size);
        return _shadow;
    }

    private sealed class Loader(ShapeLoaderFactory factory, string avatarFolder, string shadowPath) : BaseObject<string>, IGameObjectLoaderFromPath
    {
        private string _path = "";

        protected override void OnCreate(string path) => _path = path;

        protected override void OnDestroy()
        {
        }

        public GameObject? Load()
        {
            if (_path.StartsWith(avatarFolder, StringComparison.Ordinal))
            {
                GameObject model = GameObject.CreatePrimitive(PrimitiveType.Cube);
                model.Name = _path;
                model.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
                // The materials go first: the render-state control gathers them when it wakes.
                AvatarMaterials materials = model.AddComponent<AvatarMaterials>();
                materials.NormalState = AvatarMaterial("Avatar/Normal");
                materials.AlphaState = AvatarMaterial("Avatar/Alpha");
                model.AddComponent<AvatarRenderStateCtrl>();
                return model;
            }

            if (_path == shadowPath)
            {
                var shadow = new GameObject(_path);
                var sprite = new GameObject("sprite", typeof(SpriteRenderer));
                sprite.Transform.SetParent(shadow.Transform, false);
                sprite.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
                SpriteRenderer disc = sprite.GetComponent<SpriteRenderer>()!;
                disc.Sprite = factory.Shadow();
                disc.Color = new Color(0, 0, 0, 0.5f);
                return shadow;
            }

            var effect = new GameObject(_path);
            GameObject sphere = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            sphere.Transform.SetParent(effect.Transform, false);
            sphere.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
            return effect;
        }

        /// <summary>A material of the named avatar shader; null where the shader is not there (the default material stays).</summary>
        private static Material? AvatarMaterial(string shader) => Shader.Find(shader) is { } found ? new Material(found) : null;

        public LoadAsyncRequest LoadAsync() => throw new NotSupportedException("shapes load synchronously");
    }
}
