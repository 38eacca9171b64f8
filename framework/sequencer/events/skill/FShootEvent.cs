namespace nLoom.Dorvi.Runtime.Events.Skill;

using RunaEngine;

/// <summary>
/// A shot marker: the bullet asset, its move-track sequence and where the bullet starts. The battle takes shots
/// and bullet movement from the skill's timing data, not from the sequence; only an authoring editor previews
/// the shot, so at run time the event does nothing.
/// </summary>
[FEvent("Skill/Shoot")]
public class FShootEvent : FSkillEvent
{
    public const int ReferenceOwner = 0;
    public const int ReferenceTarget = 1;
    public const int ReferenceWorldSpace = 2;

    public static readonly Vector3 MoveDirectionUp = new(0, 0, 1);
    public static readonly Vector3 MoveDirectionDown = new(0, 0, -1);

    [Persist] private string _bulletPrefabPath = "";
    [Persist] private string _bulletLayer = "Skill";
    [Persist] private Vector3 _offset;
    [Persist] private int _referenceType = ReferenceOwner;

    // Offered for world-space shots; playback does not read it.
    [Persist] private Vector3 _fixedMoveDirection = MoveDirectionUp;
    [Persist] private string _bulletMoveTrackPrefabPath = "";
    [Persist] private string _shootId = Guid.NewGuid().ToString("D");

    public int ReferenceType
    {
        get => _referenceType;
        set => _referenceType = value;
    }

    public Vector3 FixedMoveDirection
    {
        get => _fixedMoveDirection;
        set => _fixedMoveDirection = value;
    }

    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    public string BulletPrefabPath
    {
        get => _bulletPrefabPath;
        set => _bulletPrefabPath = value;
    }

    public string BulletLayerName
    {
        get => _bulletLayer;
        set => _bulletLayer = value;
    }

    public string BulletMoveTrackPrefabPath
    {
        get => _bulletMoveTrackPrefabPath;
        set => _bulletMoveTrackPrefabPath = value;
    }

    public string ShootId
    {
        get => _shootId;
        set => _shootId = value;
    }
}
