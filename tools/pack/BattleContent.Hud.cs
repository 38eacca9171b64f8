using RunaEngine;
using RunaEngine.Authoring;
using RunaEngine.UI;

namespace Quarn.Tools.Pack;

public static partial class BattleContent
{
    public const string ShadowPath = "Assets/Bundles/Fx/Shadow.prefab";
    public const string DirectionPath = "Assets/Bundles/Fx/Direction.prefab";
    public const string PathHintLandPath = "Assets/Bundles/Fx/PathHintLand.prefab";
    public const string PathHintAirPath = "Assets/Bundles/Fx/PathHintAir.prefab";
    public const string TileWeakGuidePath = "Assets/Bundles/Fx/TileWeakGuide.prefab";
    public const string BurningPath = "Assets/Bundles/Fx/Burning.prefab";
    public const string MonsterDiePath = "Assets/Bundles/Fx/MonsterDie.prefab";
    public const string CastWarningPath = "Assets/Bundles/Fx/CastWarning.prefab";
    public const string AutoCastWarningPath = "Assets/Bundles/Fx/AutoCastWarning.prefab";
    public const string UpgradePath = "Assets/Bundles/Fx/Upgrade.prefab";
    public const string StunPath = "Assets/Bundles/Fx/Stun.prefab";

    /// <summary>The deployment-cost flight: a coin of the battle interface that flies from a fallen unit to the cost counter.</summary>
    public const string CostFlightPath = "Assets/Bundles/UI/Battle/CostFlight.prefab";

    /// <summary>The displays over units live in this folder; the view settings name each by its file ("HP.prefab").</summary>
    public const string HudFolder = "Assets/Bundles/UI/HUD/";

    /// <summary>The health bars' colours: the player's side and the monsters'.</summary>
    public static readonly Color AllyHealth = new(0.3f, 0.9f, 0.35f, 1);
    public static readonly Color EnemyHealth = new(0.92f, 0.25f, 0.2f, 1);

    /// <summary>Widget sizes in canvas units of the 1280 × 720 layout.</summary>
    private static readonly Vector2 BarSize = new(56, 7);

    /// <summary>
    /// The decorations of units and the field: a soft dark shadow (a sprite the view whitens and fades, so its darkness
    /// and translucency are in its texture), the direction mark of a placed general, the path hints that run down a
    /// lane, the weak-guide mark of a tile, the fire of a burning unit and the cost coin.
    /// </summary>
    private static void AddDecorations(Shelf shelf)
    {
        Sprite shadow = shelf.Spot("Shadow", new Color(0, 0, 0, 0.6f), 0.15f);
        GameObject shadowRoot = PrefabBuilder.Template("Shadow");
        GameObject spot = PrefabBuilder.Child(shadowRoot, "Spot", typeof(SpriteRenderer));
        spot.GetComponent<SpriteRenderer>()!.Sprite = shadow;
        spot.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        spot.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        shelf.Add(ShadowPath, shadowRoot);

        GameObject direction = PrefabBuilder.Template("Direction");
        Mesh(direction, "Arrow", PrimitiveType.Quad, shelf.Material("Direction", new Color(1f, 0.9f, 0.35f, 0.55f), "Unlit/Transparent"),
            new Vector3(0, 0.04f, 0.42f), new Vector3(0.18f, 0.34f, 1), new Vector3(90, 0, 0));
        shelf.Add(DirectionPath, direction);

        Sprite glow = shelf.Spot("Glow", new Color(1, 1, 1, 0.9f), 0.0f);
        shelf.Add(PathHintLandPath, Glowing("PathHintLand", glow, new Color(0.5f, 0.95f, 1f, 0.9f), 0.25f, 0.8f));
        shelf.Add(PathHintAirPath, Glowing("PathHintAir", glow, new Color(0.85f, 0.7f, 1f, 0.9f), 1.2f, 0.8f));
        shelf.Add(TileWeakGuidePath, Glowing("TileWeakGuide", glow, new Color(1f, 1f, 0.6f, 0.6f), 0.05f, 1.8f, flat: true));

        GameObject burning = PrefabBuilder.Template("Burning");
        Mesh(burning, "Fire", PrimitiveType.Sphere, shelf.Material("Fire", new Color(1f, 0.45f, 0.05f, 0.55f), "Unlit/Transparent"),
            Vector3.Zero, new Vector3(0.55f, 0.7f, 0.55f));
        Mesh(burning, "Core", PrimitiveType.Sphere, shelf.Material("FireCore", new Color(1f, 0.85f, 0.2f, 0.7f), "Unlit/Transparent"),
            new Vector3(0, -0.1f, 0), new Vector3(0.3f, 0.35f, 0.3f));
        var flicker = new AnimationClip { Name = "Burning", Legacy = true, WrapMode = WrapMode.Loop };
        flicker.SetCurve("Fire", typeof(Transform), "LocalScale.Y", new AnimationCurve(new Keyframe(0, 0.7f), new Keyframe(0.15f, 0.85f), new Keyframe(0.3f, 0.7f)));
        shelf.Add("Assets/Bundles/Fx/Burning.anim", flicker);
        burning.AddComponent<Animation>().Clip = flicker;
        shelf.Add(BurningPath, burning);

        // One-shot effects end themselves after their animation's length.
        shelf.Add(MonsterDiePath, Puff(shelf, "MonsterDie", shelf.Material("Puff", new Color(0.75f, 0.6f, 0.85f, 0.5f), "Unlit/Transparent"), 0.5f, 0.4f, 1.4f));
        shelf.Add(CastWarningPath, Puff(shelf, "CastWarning", shelf.Material("Warning", new Color(1f, 0.35f, 0.2f, 0.6f), "Unlit/Transparent"), 0.6f, 0.2f, 0.5f));
        shelf.Add(AutoCastWarningPath, Puff(shelf, "AutoCastWarning", shelf.Material("AutoWarning", new Color(1f, 0.85f, 0.3f, 0.55f), "Unlit/Transparent"), 0.5f, 0.15f, 0.4f));
        shelf.Add(UpgradePath, Puff(shelf, "Upgrade", shelf.Material("Upgrade", new Color(1f, 0.9f, 0.4f, 0.45f), "Unlit/Transparent"), 0.8f, 0.6f, 1.8f));

        // A stun lasts until it ends: two sparks circling over the head.
        GameObject stun = PrefabBuilder.Template("Stun");
        GameObject ring = PrefabBuilder.Child(stun, "Ring");
        Material sparkMaterial = shelf.Material("StunSpark", new Color(1f, 1f, 0.5f, 0.9f), "Unlit/Transparent");
        Mesh(ring, "Spark1", PrimitiveType.Sphere, sparkMaterial, new Vector3(0.3f, 0, 0), new Vector3(0.12f, 0.12f, 0.12f));
        Mesh(ring, "Spark2", PrimitiveType.Sphere, sparkMaterial, new Vector3(-0.3f, 0, 0), new Vector3(0.12f, 0.12f, 0.12f));
        var circle = new AnimationClip { Name = "StunSpin", Legacy = true, WrapMode = WrapMode.Loop };
        circle.SetCurve("Ring", typeof(Transform), "LocalEulerAngles.Y", AnimationCurve.Linear(0, 0, 0.8f, 360));
        shelf.Add("Assets/Bundles/Fx/StunSpin.anim", circle);
        stun.AddComponent<Animation>().Clip = circle;
        shelf.Add(StunPath, stun);

        GameObject coin = PrefabBuilder.Template("CostFlight", typeof(RectTransform), typeof(Image));
        ((RectTransform)coin.Transform).SizeDelta = new Vector2(22, 22);
        Image image = coin.GetComponent<Image>()!;
        image.Sprite = glow;
        image.Color = new Color(1f, 0.82f, 0.2f, 1f);
        image.RaycastTarget = false;
        shelf.Add(CostFlightPath, coin);
    }

    /// <summary>A ball that swells from <paramref name="from"/> to <paramref name="to"/> and vanishes over <paramref name="length"/> seconds, by its legacy animation.</summary>
    private static GameObject Puff(Shelf shelf, string name, Material material, float length, float from, float to)
    {
        GameObject root = PrefabBuilder.Template(name);
        Mesh(root, "Ball", PrimitiveType.Sphere, material, Vector3.Zero, new Vector3(from, from, from));
        var clip = new AnimationClip { Name = name, Legacy = true, WrapMode = WrapMode.Once };
        foreach (string axis in new[] { "X", "Y", "Z" })
        {
            clip.SetCurve("Ball", typeof(Transform), "LocalScale." + axis,
                new AnimationCurve(new Keyframe(0, from), new Keyframe(length * 0.8f, to), new Keyframe(length, 0)));
        }

        shelf.Add("Assets/Bundles/Fx/" + name + ".anim", clip);
        root.AddComponent<Animation>().Clip = clip;
        return root;
    }

    /// <summary>A light spot at a height: standing up facing the camera's way, or lying flat.</summary>
    private static GameObject Glowing(string name, Sprite glow, Color color, float height, float size, bool flat = false)
    {
        GameObject root = PrefabBuilder.Template(name);
        GameObject light = PrefabBuilder.Child(root, "Glow", typeof(SpriteRenderer));
        SpriteRenderer renderer = light.GetComponent<SpriteRenderer>()!;
        renderer.Sprite = glow;
        renderer.Color = color;
        light.Transform.LocalPosition = new Vector3(0, height, 0);
        light.Transform.LocalRotation = flat ? Quaternion.Euler(90, 0, 0) : Quaternion.Euler(CameraEuler);
        light.Transform.LocalScale = new Vector3(size, size, 1);
        return root;
    }

    /// <summary>
    /// The displays over units, with the named children the view writes: health bars ("hp" over a delayed "midHp"),
    /// green for the player's side and red for the monsters'; the anger and skill-effect bars ("Value"); the marker
    /// that an ultimate skill is ready; the charge count ("TextCount"); the buff layer count ("number"); and the
    /// floating numbers, each a text with a legacy animation that lifts and fades it, by which it ends itself.
    /// </summary>
    private static void AddHud(Shelf shelf, Font? font)
    {
        Sprite white = shelf.White;
        shelf.Add(HudFolder + "HP.prefab", HealthBar("HP", white, AllyHealth));
        shelf.Add(HudFolder + "HPEnemy.prefab", HealthBar("HPEnemy", white, EnemyHealth));
        shelf.Add(HudFolder + "Anger.prefab", Bar("Anger", white, new Vector2(BarSize.X, 4), new Color(0.35f, 0.6f, 1f, 1)));
        shelf.Add(HudFolder + "BuffDuration.prefab", Bar("BuffDuration", white, new Vector2(44, 4), new Color(1f, 0.62f, 0.15f, 1)));
        shelf.Add(HudFolder + "BuffDurationMonster.prefab", Bar("BuffDurationMonster", white, new Vector2(44, 4), new Color(0.8f, 0.4f, 1f, 1)));

        GameObject castable = Widget("Castable", new Vector2(18, 18));
        GameObject mark = StartupContent.Child(castable, "Mark", typeof(Image));
        Stretch(mark).GetComponent<Image>()!.Color = new Color(1f, 0.85f, 0.1f, 1);
        mark.Transform.LocalRotation = Quaternion.Euler(0, 0, 45);
        shelf.Add(HudFolder + "Castable.prefab", castable);

        GameObject charges = Widget("ChargeCount", new Vector2(30, 20));
        Label(charges, "TextCount", "0", 16, new Color(1, 1, 1, 1), font);
        shelf.Add(HudFolder + "ChargeCount.prefab", charges);
        GameObject layers = Widget("BuffLayer", new Vector2(30, 20));
        Label(layers, "number", "0", 16, new Color(1f, 0.8f, 0.4f, 1), font);
        shelf.Add(HudFolder + "BuffLayer.prefab", layers);

        shelf.Add(HudFolder + "Damage.prefab", FloatingNumber(shelf, "Damage", new Color(1, 1, 1, 1), 20, font));
        shelf.Add(HudFolder + "MagicDamage.prefab", FloatingNumber(shelf, "MagicDamage", new Color(0.75f, 0.6f, 1f, 1), 20, font));
        shelf.Add(HudFolder + "RealDamage.prefab", FloatingNumber(shelf, "RealDamage", new Color(1f, 0.55f, 0.55f, 1), 20, font));
        shelf.Add(HudFolder + "CritDamage.prefab", FloatingNumber(shelf, "CritDamage", new Color(1f, 0.85f, 0.15f, 1), 28, font));
        shelf.Add(HudFolder + "Heal.prefab", FloatingNumber(shelf, "Heal", new Color(0.4f, 1f, 0.45f, 1), 20, font));
        shelf.Add(HudFolder + "Miss.prefab", FloatingNumber(shelf, "Miss", new Color(0.8f, 0.8f, 0.85f, 1), 18, font, "Miss"));
    }

    private static GameObject Widget(string name, Vector2 size)
    {
        GameObject root = PrefabBuilder.Template(name, typeof(RectTransform));
        ((RectTransform)root.Transform).SizeDelta = size;
        return root;
    }

    /// <summary>A bar on a dark back: a fill image named "Value" that empties from the right.</summary>
    private static GameObject Bar(string name, Sprite white, Vector2 size, Color color)
    {
        GameObject root = Widget(name, size);
        Fill(root, "Back", white, new Color(0, 0, 0, 0.6f), 1);
        Fill(root, "Value", white, color, 0);
        return root;
    }

    /// <summary>A health bar: the delayed "midHp" (light) under the current "hp" fill, full at first.</summary>
    private static GameObject HealthBar(string name, Sprite white, Color color)
    {
        GameObject root = Widget(name, BarSize);
        Fill(root, "Back", white, new Color(0, 0, 0, 0.65f), 1);
        Fill(root, "midHp", white, new Color(1f, 0.95f, 0.8f, 0.85f), 1);
        Fill(root, "hp", white, color, 1);
        return root;
    }

    private static void Fill(GameObject parent, string name, Sprite white, Color color, float amount)
    {
        Image image = Stretch(StartupContent.Child(parent, name, typeof(Image))).GetComponent<Image>()!;
        image.Color = color;
        Filled(image, white, FillMethod.Horizontal, amount);
    }

    /// <summary>Makes an image a fill of <paramref name="amount"/> (a filled image shows its fill only with a sprite); it takes no clicks.</summary>
    private static void Filled(Image image, Sprite white, FillMethod method, float amount)
    {
        image.Sprite = white;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        image.RaycastTarget = false;
    }

    /// <summary>A floating number: its text (the first text below the widget, which the view writes) rises and fades over 0.9 seconds.</summary>
    private static GameObject FloatingNumber(Shelf shelf, string name, Color color, int size, Font? font, string value = "0")
    {
        GameObject root = Widget(name, new Vector2(120, 36));
        Label(root, "Label", value, size, color, font);
        var clip = new AnimationClip { Name = "Float" + name, Legacy = true, WrapMode = WrapMode.Once };
        clip.SetCurve("Label", typeof(RectTransform), "AnchoredPosition.Y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 22), new Keyframe(0.9f, 34)));
        clip.SetCurve("Label", typeof(Text), "Color.A", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.55f, 1), new Keyframe(0.9f, 0)));
        shelf.Add(HudFolder + "Float" + name + ".anim", clip);
        Animation animation = root.AddComponent<Animation>();
        animation.Clip = clip;
        animation.PlayAutomatically = false;
        return root;
    }

    private static void Label(GameObject parent, string name, string value, int size, Color color, Font? font)
    {
        Text text = Stretch(StartupContent.Child(parent, name, typeof(Text))).GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.Font = font;
        text.RaycastTarget = false;
    }

    private static GameObject Stretch(GameObject go) => Quarn.Sample.Hotfix.HotfixSample.Stretch(go);
}
