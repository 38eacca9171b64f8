using System.Reflection;
using nLoom.Dorvi.Runtime;
using nLoom.Dorvi.Runtime.Events.Skill;
using RunaEngine;
using RunaEngine.Authoring;

namespace Quarn.Tools.Pack;

public static partial class BattleContent
{
    /// <summary>The sequences the sample skills name (their timing data lies beside them in the battle content), and the hit sequence.</summary>
    public const string CastSequence = "Assets/Bundles/Skill/Sample/Cast.prefab";
    public const string StrikeSequence = "Assets/Bundles/Skill/Sample/Strike.prefab";
    public const string ShotSequence = "Assets/Bundles/Skill/Sample/Shot.prefab";
    public const string HitSequence = "Assets/Bundles/Skill/Sample/Hit.prefab";

    /// <summary>The burst that a hit sequence puts on the unit hit, through the sequences' resource loader.</summary>
    public const string HitBurstPath = "Assets/Bundles/Fx/HitBurst.prefab";

    /// <summary>Frames per second of the sample sequences.</summary>
    private const int SequenceFrameRate = 30;

    // What the sequences' timelines are bound to before the view rebinds their main timeline to the caster (or the
    // unit hit); the objects they move are named so that no model has a child of the same name.
    private const string MainOwner = "SkillOwner";
    private const string Missile = "SkillMissile";
    private const string Burst = "SkillBurst";

    /// <summary>
    /// The sample skills' sequences, timed like their timing data (judging at the same moment): the caster's
    /// blow, and for the ranged skills a missile that leaves the caster's body and reaches the target as the skill
    /// judges, where a burst shows. "Cast" (the Firecaller's and the Ballista's bolts) flies a fire ball, "Shot"
    /// (the Archer's arrows and the Drummer's beats) a thin arrow, "Strike" (the blows of the Shieldbearer and the
    /// monsters) only bursts at the target. "Hit" shows the burst on the unit hit, for effects that name it.
    /// </summary>
    private static void AddSkills(Shelf shelf)
    {
        Material fire = shelf.Material("Bolt", new Color(1f, 0.55f, 0.1f, 0.95f), "Unlit/Transparent");
        Material arrow = shelf.Material("Arrow", new Color(0.95f, 0.95f, 0.85f, 1f), "Unlit/Color");
        Material spark = shelf.Material("Spark", new Color(1f, 0.95f, 0.6f, 0.6f), "Unlit/Transparent");
        shelf.Add(CastSequence, SkillSequence("Cast", 0.8f, 0.4f, (PrimitiveType.Sphere, new Vector3(0.35f, 0.35f, 0.35f), fire), spark));
        shelf.Add(ShotSequence, SkillSequence("Shot", 0.5f, 0.2f, (PrimitiveType.Cube, new Vector3(0.06f, 0.06f, 0.6f), arrow), spark));
        shelf.Add(StrikeSequence, SkillSequence("Strike", 0.6f, 0.3f, null, spark));

        GameObject burst = PrefabBuilder.Template("HitBurst");
        Mesh(burst, "Flash", PrimitiveType.Sphere, spark, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
        shelf.Add(HitBurstPath, burst);
        shelf.Add(HitSequence, HitSequenceObject());
    }

    /// <summary>
    /// A skill sequence of <paramref name="length"/> seconds: the caster plays "Attack" over its first half; a
    /// missile (when there is one) is shown at the caster's body and moved to the target's body until
    /// <paramref name="judge"/>; a burst shows on the target from then on for a quarter of a second.
    /// </summary>
    private static GameObject SkillSequence(string name, float length, float judge, (PrimitiveType Type, Vector3 Scale, Material Material)? missileShape,
        Material burstMaterial)
    {
        int frames = Frames(length), hit = Frames(judge), burstEnd = Math.Min(frames, hit + Frames(0.25f));
        return Sequence(name, frames, (sequence, root) =>
        {
            FTimeline main = Timeline(sequence, PrefabMain(root));
            Track<FPlayAnimationEvent>(main, 0, Math.Max(1, frames / 2), e => Set(e, "_stateName", "Attack"));

            if (missileShape is { } shape)
            {
                GameObject missile = Part(root, Missile, shape.Type, shape.Material, shape.Scale);
                FTimeline flight = Timeline(sequence, missile.Transform);
                int start = Math.Min(hit - 1, Frames(0.08f));
                Track<FSetActiveEvent>(flight, start, hit, _ => { });
                Track<FSyncPositionEvent>(flight, 0, start, e =>
                {
                    Set(e, "_objectType", FSkillEvent.ObjectType_Caster);
                    Set(e, "_calcAvatarBounds", true);
                    Set(e, "_boundsOffsetType", 1);
                });
                Track<FMoveTowardEvent>(flight, start, hit, e =>
                {
                    Set(e, "_moveType", FMoveTowardEvent.MoveByDuration);
                    Set(e, "_moveTowardType", FSkillEvent.ObjectType_Target);
                    Set(e, "_trackTarget", true);
                    Set(e, "_calcAvatarBounds", true);
                    Set(e, "_boundsOffsetType", 1);
                    Set(e, "_rotateAlongVelocity", true);
                });
            }

            GameObject burst = Part(root, Burst, PrimitiveType.Sphere, burstMaterial, new Vector3(0.55f, 0.55f, 0.55f));
            FTimeline flash = Timeline(sequence, burst.Transform);
            Track<FSetActiveEvent>(flash, hit, burstEnd, _ => { });
            Track<FSyncPositionEvent>(flash, hit, burstEnd, e =>
            {
                Set(e, "_objectType", FSkillEvent.ObjectType_Target);
                Set(e, "_calcAvatarBounds", true);
                Set(e, "_boundsOffsetType", 1);
            });
        });
    }

    /// <summary>The hit sequence: a burst put on the body of the unit hit (the sequence's owner) for a third of a second.</summary>
    private static GameObject HitSequenceObject() => Sequence("Hit", Frames(0.35f), (sequence, root) =>
    {
        FTimeline main = Timeline(sequence, PrefabMain(root));
        Track<FInstantiateEvent>(main, 0, Frames(0.35f), e =>
        {
            Set(e, "_prefabPath", HitBurstPath);
            Set(e, "_layerName", "Skill");
            Set(e, "_followOwner", true);
            Set(e, "_calcAvatarBounds", true);
            Set(e, "_boundsOffsetType", 1);
        });
    });

    private static int Frames(float seconds) => (int)MathF.Round(seconds * SequenceFrameRate);

    /// <summary>
    /// A sequence made in the scene (its authoring parts are scene objects) and copied into a template: the root
    /// with the sequence, its placeholder main owner, and what <paramref name="build"/> adds.
    /// </summary>
    private static GameObject Sequence(string name, int frames, Action<FSequence, GameObject> build)
    {
        var root = new GameObject(name);
        FSequence sequence = FSequence.CreateSequence(root);
        sequence.FrameRate = SequenceFrameRate;
        sequence.Length = frames;
        new GameObject(MainOwner).Transform.SetParent(root.Transform, false);
        build(sequence, root);
        GameObject template = PrefabBuilder.FromObject(root);
        EngineObject.DestroyImmediate(root);
        return template;
    }

    private static Transform PrefabMain(GameObject root) => root.Transform.Find(MainOwner)!;

    /// <summary>A hidden shape of the sequence that its timelines move.</summary>
    private static GameObject Part(GameObject root, string name, PrimitiveType type, Material material, Vector3 scale)
    {
        GameObject part = GameObject.CreatePrimitive(type);
        part.Name = name;
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalScale = scale;
        part.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        part.SetActive(false);
        return part;
    }

    private static FTimeline Timeline(FSequence sequence, Transform owner)
    {
        FTimeline timeline = FTimeline.Create(owner);
        sequence.Containers[0].Add(timeline);
        return timeline;
    }

    /// <summary>A track of one event of type <typeparamref name="T"/> over frames [start, end), set up by <paramref name="setUp"/>.</summary>
    private static void Track<T>(FTimeline timeline, int start, int end, Action<T> setUp) where T : FEvent
    {
        FTrack track = new GameObject(typeof(T).Name).AddComponent<FTrack>();
        track.SetEventType(typeof(T));
        timeline.Add(track);
        T evt = FEvent.Create<T>(new FrameRange(start, Math.Max(end, start + 1)));
        setUp(evt);
        track.Add(evt);
    }

    /// <summary>Sets a stored field of an event, as the sequence editor does (events keep their settings private).</summary>
    private static void Set(FEvent evt, string field, object value)
    {
        FieldInfo info = null!;
        for (Type? t = evt.GetType(); t != null && info == null; t = t.BaseType)
        {
            info = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!;
        }

        (info ?? throw new InvalidDataException(evt.GetType().Name + " has no field " + field)).SetValue(evt, value);
    }
}
