using System.Globalization;
using Game.Battle.Toolset;
using RunaEngine;
using RunaEngine.Authoring;

namespace Quarn.Tools.Pack;

public static partial class BattleContent
{
    /// <summary>
    /// The avatar paths of the view settings: "Assets/Bundles/{folder}/Unit{avatar}.prefab". A general's avatar
    /// comes from its dress, a monster's and a device's from their sheets; the sample's dress names "General" and
    /// its monsters and devices none, which gives "UnitGeneral" and "Unit".
    /// </summary>
    public const string AvatarPathFormat = "Assets/Bundles/{0}/Unit{1}.prefab";
    public const string AvatarFolder = "Avatars";

    /// <summary>The base layer's states of every unit's animator: the motions the view plays, and the blow the skill sequences play.</summary>
    public static readonly string[] Motions = ["BattleIdle", "Run", "Die", "Appear", "Stun", "Press", "Attack"];

    /// <summary>The object of a model that the motions move; the meshes hang below it.</summary>
    private const string Pivot = "Pivot";

    /// <summary>One look of a unit kind: its avatar name and how it is built.</summary>
    private sealed record UnitKind(string Avatar, Action<Shelf, GameObject> Build);

    /// <summary>
    /// The unit kinds: the four generals, the two devices and the two monsters by their names, and the sample's
    /// shared avatars "General" (every general's dress) and "" (monsters and devices without an avatar of their own).
    /// </summary>
    private static readonly UnitKind[] Kinds =
    [
        new("General", (s, p) => Soldier(s, p, "General", new Color(0.85f, 0.85f, 0.8f), new Color(0.95f, 0.8f, 0.6f))),
        new("Archer", (s, p) =>
        {
            Soldier(s, p, "Archer", new Color(0.2f, 0.62f, 0.28f), new Color(0.95f, 0.8f, 0.6f));
            Body(s, p, "Bow", PrimitiveType.Cube, "Wood", new Color(0.5f, 0.32f, 0.16f), new Vector3(0.3f, 0.75f, 0.1f), new Vector3(0.06f, 0.8f, 0.06f));
        }),
        new("Firecaller", (s, p) =>
        {
            Soldier(s, p, "Firecaller", new Color(0.8f, 0.25f, 0.12f), new Color(0.95f, 0.8f, 0.6f));
            Body(s, p, "Flame", PrimitiveType.Sphere, "Flame", new Color(1f, 0.65f, 0.1f), new Vector3(0.32f, 0.95f, 0.12f), new Vector3(0.2f, 0.2f, 0.2f));
        }),
        new("Shieldbearer", (s, p) =>
        {
            Body(s, p, "Body", PrimitiveType.Cube, "Shieldbearer", new Color(0.22f, 0.36f, 0.75f), new Vector3(0, 0.45f, 0), new Vector3(0.7f, 0.9f, 0.5f));
            Body(s, p, "Head", PrimitiveType.Sphere, "Steel", new Color(0.7f, 0.72f, 0.78f), new Vector3(0, 1.08f, 0), new Vector3(0.36f, 0.36f, 0.36f));
            Body(s, p, "Shield", PrimitiveType.Cube, "Steel", new Color(0.7f, 0.72f, 0.78f), new Vector3(0, 0.5f, 0.32f), new Vector3(0.8f, 0.8f, 0.08f));
        }),
        new("Drummer", (s, p) =>
        {
            Soldier(s, p, "Drummer", new Color(0.88f, 0.72f, 0.16f), new Color(0.95f, 0.8f, 0.6f));
            Body(s, p, "Drum", PrimitiveType.Cylinder, "Wood", new Color(0.5f, 0.32f, 0.16f), new Vector3(0, 0.45f, 0.3f), new Vector3(0.45f, 0.12f, 0.45f), new Vector3(90, 0, 0));
        }),
        new("", (s, p) => Creature(s, p, "Monster", new Color(0.55f, 0.3f, 0.6f), 0.7f)),
        new("Raider", (s, p) => Creature(s, p, "Raider", new Color(0.6f, 0.28f, 0.62f), 0.65f)),
        new("Brute", (s, p) => Creature(s, p, "Brute", new Color(0.5f, 0.12f, 0.12f), 1.0f)),
        new("Ballista", (s, p) =>
        {
            Body(s, p, "Base", PrimitiveType.Cube, "Wood", new Color(0.5f, 0.32f, 0.16f), new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.5f, 0.9f));
            Body(s, p, "Arm", PrimitiveType.Cube, "Steel", new Color(0.7f, 0.72f, 0.78f), new Vector3(0, 0.6f, 0.1f), new Vector3(1.1f, 0.1f, 0.12f));
            Body(s, p, "Bolt", PrimitiveType.Cube, "Steel", new Color(0.7f, 0.72f, 0.78f), new Vector3(0, 0.62f, 0.2f), new Vector3(0.08f, 0.08f, 1.0f));
        }),
        new("Barricade", (s, p) =>
        {
            for (int i = -1; i <= 1; i++)
            {
                Body(s, p, "Post" + (i + 1).ToString(CultureInfo.InvariantCulture), PrimitiveType.Cube, "Wood", new Color(0.5f, 0.32f, 0.16f),
                    new Vector3(i * 0.55f, 0.4f, 0), new Vector3(0.18f, 0.8f, 0.18f));
            }

            Body(s, p, "Rail", PrimitiveType.Cube, "Plank", new Color(0.62f, 0.45f, 0.25f), new Vector3(0, 0.5f, 0), new Vector3(1.4f, 0.3f, 0.12f));
        }),
    ];

    /// <summary>The models of the unit kinds under their avatar paths, all with one animator controller.</summary>
    private static void AddUnits(Shelf shelf)
    {
        AnimatorController controller = UnitController(shelf);
        foreach (UnitKind kind in Kinds)
        {
            string path = string.Format(CultureInfo.InvariantCulture, AvatarPathFormat, AvatarFolder, kind.Avatar);
            GameObject model = PrefabBuilder.Template("Unit" + kind.Avatar, typeof(Animator), typeof(AvatarRenderStateCtrl));
            model.GetComponent<Animator>()!.Controller = controller;
            GameObject pivot = PrefabBuilder.Child(model, Pivot);
            kind.Build(shelf, pivot);
            shelf.Add(path, model);
        }
    }

    /// <summary>A standing figure: a body and a head.</summary>
    private static void Soldier(Shelf shelf, GameObject pivot, string look, Color body, Color skin)
    {
        Body(shelf, pivot, "Body", PrimitiveType.Cylinder, look, body, new Vector3(0, 0.42f, 0), new Vector3(0.5f, 0.42f, 0.5f));
        Body(shelf, pivot, "Head", PrimitiveType.Sphere, "Skin", skin, new Vector3(0, 1.05f, 0), new Vector3(0.36f, 0.36f, 0.36f));
    }

    /// <summary>A hunched beast of a size: a body box and a round head low in front.</summary>
    private static void Creature(Shelf shelf, GameObject pivot, string look, Color color, float size)
    {
        Body(shelf, pivot, "Body", PrimitiveType.Cube, look, color, new Vector3(0, 0.35f * size, 0), new Vector3(0.7f * size, 0.7f * size, 0.9f * size));
        Body(shelf, pivot, "Head", PrimitiveType.Sphere, look, color, new Vector3(0, 0.55f * size, 0.5f * size), new Vector3(0.45f * size, 0.45f * size, 0.45f * size));
        Body(shelf, pivot, "Eyes", PrimitiveType.Cube, "Eyes", new Color(1f, 0.9f, 0.3f), new Vector3(0, 0.62f * size, 0.72f * size), new Vector3(0.3f * size, 0.06f * size, 0.02f));
    }

    /// <summary>
    /// One mesh of a unit with its two looks, both over one colour texture: opaque ("Avatar/Normal") and, while
    /// the view fades it, blended ("Avatar/Alpha"); the view's tint and opacity go to the renderer's own overrides.
    /// </summary>
    private static void Body(Shelf shelf, GameObject pivot, string name, PrimitiveType type, string look, Color color, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        Material normal = shelf.Material(look, color, "Avatar/Normal");
        GameObject mesh = Mesh(pivot, name, type, normal, position, scale, euler);
        AvatarMaterials materials = mesh.AddComponent<AvatarMaterials>();
        materials.NormalState = normal;
        materials.AlphaState = shelf.Material(look + "Alpha", color, "Avatar/Alpha", normal.MainTexture as Texture2D);
    }

    /// <summary>
    /// The motions, as clips of the model's pivot: standing (a slow breath), running (bobbing, leant forward),
    /// dying (toppling and sinking), appearing (growing from the ground), stunned (swaying), pressed (squashed) and
    /// the blow of an attack (a lunge). The blow and the appearance go back to standing when they have played.
    /// </summary>
    private static AnimatorController UnitController(Shelf shelf)
    {
        var controller = new AnimatorController { Name = "Unit" };
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        var states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (string motion in Motions)
        {
            AnimationClip clip = MotionClip(motion);
            shelf.Add("Assets/Bundles/Avatars/Motions/" + motion + ".anim", clip);
            states[motion] = layer.AddState(motion, clip);
        }

        layer.DefaultState = states["BattleIdle"];
        foreach (string once in new[] { "Attack", "Appear" })
        {
            AnimatorStateTransition back = states[once].AddTransition(states["BattleIdle"]);
            back.HasExitTime = true;
            back.ExitTime = 1;
        }

        shelf.Add("Assets/Bundles/Avatars/Unit.controller", controller);
        return controller;
    }

    private static AnimationClip MotionClip(string motion)
    {
        var clip = new AnimationClip { Name = motion, WrapMode = motion is "Die" or "Appear" or "Attack" ? WrapMode.Once : WrapMode.Loop };
        void Curve(string property, params (float Time, float Value)[] keys) =>
            clip.SetCurve(Pivot, typeof(Transform), property, new AnimationCurve(keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray()));
        switch (motion)
        {
            case "BattleIdle":
                Curve("LocalScale.Y", (0, 1), (0.8f, 1.04f), (1.6f, 1));
                break;
            case "Run":
                Curve("LocalPosition.Y", (0, 0), (0.17f, 0.12f), (0.34f, 0));
                Curve("LocalEulerAngles.X", (0, 8), (0.34f, 8));
                break;
            case "Die":
                Curve("LocalEulerAngles.X", (0, 0), (0.5f, 85), (1f, 85));
                Curve("LocalPosition.Y", (0, 0), (0.5f, 0), (1f, -0.3f));
                break;
            case "Appear":
                Curve("LocalScale.X", (0, 0.2f), (0.4f, 1));
                Curve("LocalScale.Y", (0, 0.2f), (0.4f, 1));
                Curve("LocalScale.Z", (0, 0.2f), (0.4f, 1));
                break;
            case "Stun":
                Curve("LocalEulerAngles.Z", (0, -8), (0.3f, 8), (0.6f, -8));
                break;
            case "Press":
                Curve("LocalScale.Y", (0, 0.75f), (0.5f, 0.7f), (1f, 0.75f));
                break;
            case "Attack":
                Curve("LocalPosition.Z", (0, 0), (0.12f, 0.3f), (0.4f, 0));
                Curve("LocalEulerAngles.X", (0, 0), (0.12f, 12), (0.4f, 0));
                break;
        }

        return clip;
    }
}
