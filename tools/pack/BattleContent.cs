using System.Globalization;
using Battle.Com.Constants;
using Battle.Com.Json;
using Game.Battle.Toolset;
using MapInfoEditor.Runtime;
using Newtonsoft.Json;
using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.UI;

namespace Quarn.Tools.Pack;

/// <summary>
/// What the sample battles show, in the battle bundle: the battle root (camera rig with its poses, sun, the canvas
/// of the unit displays), the field scene of every level (its tiles told apart by kind, with the tile map the
/// scripts read), one model per unit kind with its animator and motions, the decorations, the displays over units,
/// the skill sequences and effects, and the battle interface's templates. Plain meshes and flat colours, one
/// material per look, so that repeated units draw alike. Main thread of a running engine.
/// </summary>
public static partial class BattleContent
{
    public const string Bundle = "battle/sample.ab";
    public const string BattleRootTemplate = "Assets/Bundles/Battle/BattleRoot.prefab";
    public const string TileMarkerTemplate = "Assets/Bundles/Battle/TileMarker.prefab";
    public const string BattlePanelTemplate = "Assets/Bundles/UI/Battle/BattlePanel.prefab";
    public const string CardTemplate = "Assets/Bundles/UI/Battle/Card.prefab";

    /// <summary>The level scenes' tile grids lie in the built content beside the scenes the levels name.</summary>
    public const string SceneFolder = "Assets/Bundles/Scene/";
    public const string GridSuffix = ".json.bytes";

    /// <summary>The layer of the battle interface, which only its own camera draws.</summary>
    public const int UiLayer = 5;

    /// <summary>The battle interface's canvas draws over the displays over units.</summary>
    public const int PanelSortingOrder = 20;

    private const int HudSortingOrder = 5;

    /// <summary>
    /// Adds everything to <paramref name="bundle"/> and gives the asset paths for the bundle manifest (scenes
    /// included). The field scenes are made from the tile grids of <paramref name="contentPath"/>, the built battle
    /// content; without it there are none.
    /// </summary>
    public static List<string> Write(BundleBuilder bundle, string? contentPath, Font? font)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var shelf = new Shelf(bundle);
        shelf.Add(BattleRootTemplate, BattleRoot());
        shelf.Add(TileMarkerTemplate, TileMarker(shelf));
        shelf.Add(BattlePanelTemplate, BattlePanel(shelf, font));
        shelf.Add(CardTemplate, Card(shelf, font));
        AddUnits(shelf);
        AddDecorations(shelf);
        AddHud(shelf, font);
        AddSkills(shelf);
        if (contentPath != null) AddFieldScenes(shelf, Path.Combine(Path.GetFullPath(contentPath), SceneFolder));
        return shelf.Paths;
    }

    /// <summary>The bundle being filled and the asset paths added to it, with one material per look.</summary>
    private sealed class Shelf(BundleBuilder bundle)
    {
        private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
        private Sprite? _white;

        public List<string> Paths { get; } = [];

        /// <summary>A plain white sprite: filled images show their fill only with a sprite.</summary>
        public Sprite White
        {
            get
            {
                if (_white == null) _white = Spot("White", Color.White, 1, edgeless: true);
                return _white;
            }
        }

        public void Add(string path, EngineObject asset)
        {
            bundle.Add(path, asset);
            Paths.Add(path);
        }

        public void AddScene(string path, GameObject root)
        {
            bundle.AddScene(path, root);
            Paths.Add(path);
        }

        /// <summary>
        /// The material of a flat colour under <paramref name="shader"/>, made once per name: a colour texture of
        /// its own, since the avatar shaders take their colour from the texture (their tint is the view's).
        /// </summary>
        public Material Material(string name, Color color, string shader = "Standard", Texture2D? texture = null)
        {
            if (_materials.TryGetValue(name, out Material? made)) return made;
            if (texture == null)
            {
                texture = new Texture2D(2, 2) { Name = name };
                texture.SetPixels([color, color, color, color]);
                texture.Apply();
                Add("Assets/Bundles/Materials/" + name + ".png", texture);
            }

            Shader? found = Shader.Find(shader);
            if (found == null) throw new InvalidDataException("the sample has no shader " + shader);
            var material = new Material(found) { Name = name, Color = color, MainTexture = texture };
            Add("Assets/Bundles/Materials/" + name + ".mat", material);
            _materials.Add(name, material);
            return material;
        }

        /// <summary>A sprite of a round spot, dark or light, soft at its edge: shadows and glows.</summary>
        public Sprite Spot(string name, Color centre, float edgeAlpha, int size = 32, bool edgeless = false)
        {
            var texture = new Texture2D(size, size) { Name = name };
            var pixels = new Color[size * size];
            float r = size / 2f;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float d = MathF.Sqrt(((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r))) / r;
                    float a = edgeless ? centre.A : d >= 1 ? 0 : centre.A * (1 - (d * d * (1 - edgeAlpha)));
                    pixels[(y * size) + x] = new Color(centre.R, centre.G, centre.B, a);
                }
            }

            texture.SetPixels(pixels);
            texture.Apply();
            Sprite sprite = Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
            sprite.Name = name;
            bundle.Add("Assets/Bundles/Fx/Textures/" + name + ".png", texture, sprite);
            Paths.Add("Assets/Bundles/Fx/Textures/" + name + ".png");
            return sprite;
        }
    }

    // ---- shapes ----

    /// <summary>A mesh child of <paramref name="parent"/>: a primitive at a local position and scale, drawn with one material.</summary>
    private static GameObject Mesh(GameObject parent, string name, PrimitiveType type, Material material, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        GameObject go = PrefabBuilder.Child(parent, name, typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.SharedMesh = RunaEngine.Mesh.GetPrimitive(type);
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (euler != default) go.Transform.LocalRotation = Quaternion.Euler(euler);
        return go;
    }

    // ---- the battle root ----

    /// <summary>The normal battle view: from behind the goal end, looking down the lanes.</summary>
    internal static readonly Vector3 CameraPosition = new(0, 24, 24);
    internal static readonly Vector3 CameraEuler = new(54, 180, 0);

    /// <summary>While a card is chosen the camera looks down more steeply, so the tiles are easier to hit.</summary>
    internal static readonly Vector3 PlaceCardPosition = new(0, 29, 16);
    internal static readonly Vector3 PlaceCardEuler = new(64, 180, 0);

    /// <summary>
    /// What a battle view needs of its scene: the camera rig (its behaviour with the normal, card-placing,
    /// highlight and opening poses and its first level, which carries the battle camera), a sun, and the canvas of
    /// the displays over units, which follows the screen.
    /// </summary>
    private static GameObject BattleRoot()
    {
        GameObject root = PrefabBuilder.Template("BattleRoot");
        GameObject sun = PrefabBuilder.Child(root, "Sun", typeof(Light));
        Light light = sun.GetComponent<Light>()!;
        light.Type = LightType.Directional;
        light.Intensity = 0.85f;
        sun.Transform.Rotation = Quaternion.Euler(55, -35, 0);

        GameObject rig = PrefabBuilder.Child(root, "CameraRoot", typeof(BattleCameraBehaviour));
        rig.Transform.SetPositionAndRotation(CameraPosition, Quaternion.Euler(CameraEuler));
        BattleCameraBehaviour behaviour = rig.GetComponent<BattleCameraBehaviour>()!;
        SetPose(behaviour, "_default", CameraPosition, CameraEuler);
        SetPose(behaviour, "_placeCard", PlaceCardPosition, PlaceCardEuler);
        SetPose(behaviour, "_highlight", new Vector3(0, 16, 20), new Vector3(45, 180, 0));
        SetPose(behaviour, "_opening", new Vector3(0, 12, 26), new Vector3(30, 180, 0));
        GameObject level = PrefabBuilder.Child(rig, "Level1");
        behaviour.Levels.Add(level);
        GameObject camera = PrefabBuilder.Child(level, "SceneCamera", typeof(Camera));
        camera.Tag = Camera.MainCameraTag;
        Camera scene = camera.GetComponent<Camera>()!;
        scene.ClearFlags = CameraClearFlags.SolidColor;
        scene.BackgroundColor = new Color(0.1f, 0.12f, 0.16f, 1);
        scene.FieldOfView = 50;
        scene.FarClipPlane = 200;
        scene.CullingMask = ~(1 << UiLayer);

        GameObject hud = PrefabBuilder.Child(root, "HUDRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        StartupContent.UiCanvas(hud, HudSortingOrder);
        hud.GetComponent<Canvas>()!.RenderMode = RenderMode.ScreenSpaceOverlay;
        return root;
    }

    // The rig's poses are stored fields of its behaviour, set as an authoring tool sets them.
    private static void SetPose(BattleCameraBehaviour behaviour, string field, Vector3 position, Vector3 euler)
    {
        var pose = new BattleCameraBehaviour.PositionAndRotation { Position = position, Rotation = Quaternion.Euler(euler) };
        typeof(BattleCameraBehaviour).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(behaviour, pose);
    }

    /// <summary>The mark on a tile where the chosen card can be placed: a flat, light square, slightly above the tile.</summary>
    private static GameObject TileMarker(Shelf shelf)
    {
        GameObject root = PrefabBuilder.Template("TileMarker");
        Mesh(root, "Mark", PrimitiveType.Quad, shelf.Material("TileMarker", new Color(0.55f, 1f, 0.55f, 0.45f), "Unlit/Transparent"),
            new Vector3(0, 0.03f, 0), new Vector3(1.7f, 1.7f, 1), new Vector3(90, 0, 0));
        return root;
    }

    // ---- the field ----

    /// <summary>Tile looks by kind: land, tower, blocked, hole, the monsters' entry and the goal.</summary>
    private enum TileLook
    {
        Land,
        Tower,
        Blocked,
        Hole,
        Entry,
        Goal,
    }

    /// <summary>Every level scene whose tile grid the content holds: "Scene/Sample/OneLane.json.bytes" gives "Scene/Sample/OneLane.scene".</summary>
    private static void AddFieldScenes(Shelf shelf, string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.EnumerateFiles(folder, "*" + GridSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            string scene = SceneFolder + relative[..^GridSuffix.Length] + ".scene";
            global::Battle.Com.Context.Fields.LevelTileInfo grid = JsonConvert.DeserializeObject<global::Battle.Com.Context.Fields.LevelTileInfo>(File.ReadAllText(file), BattleJson.PlainSettings())
                ?? throw new InvalidDataException(file + ": no tile grid");
            shelf.AddScene(scene, Field(shelf, grid));
        }
    }

    /// <summary>
    /// The field of one level: a tile per grid cell (air cells have none), land flat at height 0, towers raised to
    /// the height units stand on there, blocked tiles higher still, holes sunk and dark, the entry and the goal in
    /// colours of their own; and the tile map the scripts read (start, width, counts, tiles with their flags).
    /// </summary>
    private static GameObject Field(Shelf shelf, global::Battle.Com.Context.Fields.LevelTileInfo grid)
    {
        GameObject root = PrefabBuilder.Template("Field", typeof(TileInfoBehaviour));
        global::Battle.Com.Context.Fields.Vector3 start = grid.StartPos ?? global::Battle.Com.Context.Fields.Vector3.zero;
        var info = new MapInfoEditor.Runtime.TileInfo
        {
            StartPos = new Vector3(start.x, start.y, start.z),
            TileWidth = grid.TileWidth,
            ColCount = grid.ColCount,
            RowCount = grid.RowCount,
        };
        float w = grid.TileWidth;
        float tower = (float)FieldDef.TowerHeight;
        Mesh(root, "Base", PrimitiveType.Cube, shelf.Material("FieldBase", new Color(0.16f, 0.2f, 0.16f)),
            new Vector3(start.x + (w * grid.ColCount / 2), -0.6f, start.z + (w * grid.RowCount / 2)),
            new Vector3((w * grid.ColCount) + 1, 1f, (w * grid.RowCount) + 1));
        foreach (global::Battle.Com.Context.Fields.TileInfo tile in grid.Tiles)
        {
            var data = new TileData(tile.Index) { BlockCode = tile.BlockCode, Center = new Vector3(tile.Center.x, tile.Center.y, tile.Center.z), Flag = tile.Flag };
            info.Tiles.Add(data);
            if (tile.Flag == (int)FieldDef.TileType.Air) continue;
            TileLook look = LookOf(tile.Flag);
            (float top, float depth) = look switch
            {
                TileLook.Tower => (tower, tower + 0.2f),
                TileLook.Blocked => (0.7f, 0.9f),
                TileLook.Hole => (-0.45f, 0.1f),
                _ => (0f, 0.2f),
            };
            // Land tiles alternate in shade, so the grid reads as tiles.
            bool odd = ((tile.Index % grid.ColCount) + (tile.Index / grid.ColCount)) % 2 == 1;
            Material material = look switch
            {
                TileLook.Land => odd ? shelf.Material("Land2", new Color(0.4f, 0.56f, 0.32f)) : shelf.Material("Land", new Color(0.45f, 0.61f, 0.36f)),
                TileLook.Tower => shelf.Material("Tower", new Color(0.66f, 0.6f, 0.5f)),
                TileLook.Blocked => shelf.Material("Blocked", new Color(0.3f, 0.3f, 0.34f)),
                TileLook.Hole => shelf.Material("Hole", new Color(0.05f, 0.05f, 0.08f)),
                TileLook.Entry => shelf.Material("Entry", new Color(0.72f, 0.3f, 0.26f)),
                _ => shelf.Material("Goal", new Color(0.3f, 0.45f, 0.8f)),
            };
            float gap = look == TileLook.Land ? 0.98f : 0.94f;
            Mesh(root, "Tile" + tile.Index.ToString(CultureInfo.InvariantCulture), PrimitiveType.Cube, material,
                new Vector3(tile.Center.x, top - (depth / 2), tile.Center.z), new Vector3(w * gap, depth, w * gap));
        }

        root.GetComponent<TileInfoBehaviour>()!.LoadFromTileInfo(info);
        return root;
    }

    private static TileLook LookOf(int flag)
    {
        if ((flag & (int)FieldDef.TileType.Hole) != 0) return TileLook.Hole;
        if ((flag & (int)FieldDef.TileType.Blocked) != 0) return TileLook.Blocked;
        if ((flag & (int)FieldDef.TileType.Tower) != 0) return TileLook.Tower;
        if ((flag & (int)FieldDef.TileType.Born) != 0) return TileLook.Entry;
        if ((flag & (int)FieldDef.TileType.Goal) != 0) return TileLook.Goal;
        return TileLook.Land;
    }
}
