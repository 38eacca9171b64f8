using RunaEngine;
using RunaEngine.EventSystems;

namespace nLoom.UI;

/// <summary>Turns a 3D target about its local up axis while the pointer drags horizontally.</summary>
public class UIAvatarDraggable : ScriptBehaviour, IDragHandler
{
    /// <summary>Degrees per second.</summary>
    public const float DragSpeed = 250;

    private GameObject? _target;
    private float _lastPositionX;

    public void SetTarget(GameObject? target) => _target = target;

    public void OnDrag(PointerEvent eventData)
    {
        if (_target == null) return;
        float x = eventData.Position.X;
        // A drag event without horizontal movement does not turn the target.
        float s = MathF.Sign(_lastPositionX - x);
        _target.Transform.Rotate(Vector3.Up, s * Time.DeltaTime * DragSpeed, Space.Self);
        _lastPositionX = x;
    }
}
