using RunaEngine.EventSystems;

namespace RunaEngine.UI;

/// <summary>
/// A view onto content larger than it: the content rectangle moves inside the viewport by dragging, the wheel
/// and <see cref="NormalizedPosition"/>.
/// <para>
/// With the content's and the viewport's bounds both taken in the viewport's space (content smaller than the
/// view is padded to the view's size around its pivot), the horizontal normalised position is
/// (view.min.x − content.min.x) / (content.size.x − view.size.x), the vertical one likewise on y (0 is the
/// bottom); setting it moves the content so that the formula gives the set value. Clamped movement keeps the
/// content covering the view; elastic movement lets it go beyond while dragged and springs it back; inertia
/// keeps it moving after a drag, slowing by <see cref="DecelerationRate"/> per second. The value-changed event
/// is raised in the late phase of every frame in which the position or the bounds changed.
/// </para>
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>The content moves freely.</summary>
        Unrestricted,

        /// <summary>The content may go beyond the view while dragged and springs back.</summary>
        Elastic,

        /// <summary>The content never leaves the view uncovered.</summary>
        Clamped,
    }

    [Persist] private RectTransform? m_Content;
    [Persist] private RectTransform? m_Viewport;
    [Persist] private bool m_Horizontal = true;
    [Persist] private bool m_Vertical = true;
    [Persist] private MovementType m_MovementType = MovementType.Elastic;
    [Persist] private float m_Elasticity = 0.1f;
    [Persist] private bool m_Inertia = true;
    [Persist] private float m_DecelerationRate = 0.135f;
    [Persist] private float m_ScrollSensitivity = 1;
    [Persist] private Scrollbar? m_HorizontalScrollbar;
    [Persist] private Scrollbar? m_VerticalScrollbar;

    [Persist] private RunaEvent<Vector2> _onValueChanged = new();
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;
    private Scrollbar? _boundHorizontal;
    private Scrollbar? _boundVertical;
    private readonly Vector3[] _corners = new Vector3[4];

    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private (Vector2 Min, Vector2 Max) _view;
    private (Vector2 Min, Vector2 Max) _contentBounds;
    private (Vector2 Min, Vector2 Max) _prevView;
    private (Vector2 Min, Vector2 Max) _prevContent;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public RunaEvent<Vector2> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? throw new ArgumentNullException(nameof(value));
    }

    public RectTransform? Content
    {
        get => m_Content ? m_Content : null;
        set => m_Content = value;
    }

    /// <summary>The rectangle the content is seen through; the scroll view's own when none is set.</summary>
    public RectTransform? Viewport
    {
        get => m_Viewport ? m_Viewport : null;
        set => m_Viewport = value;
    }

    private RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    public bool Horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool Vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType Movement
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>The spring-back time of elastic movement in seconds.</summary>
    public float Elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool Inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>The fraction of its speed the content keeps after one second of inertia.</summary>
    public float DecelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    /// <summary>Pixels of movement per unit of wheel turn.</summary>
    public float ScrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => m_HorizontalScrollbar ? m_HorizontalScrollbar : null;
        set
        {
            m_HorizontalScrollbar = value;
            BindScrollbars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_VerticalScrollbar ? m_VerticalScrollbar : null;
        set
        {
            m_VerticalScrollbar = value;
            BindScrollbars();
        }
    }

    /// <summary>The content's speed in pixels per second (inertia).</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float content = _contentBounds.Max[axis] - _contentBounds.Min[axis];
        float view = _view.Max[axis] - _view.Min[axis];
        // Content no larger than the view: at the start or past it.
        if (content <= view) return _view.Min[axis] > _contentBounds.Min[axis] ? 1 : 0;
        return (_view.Min[axis] - _contentBounds.Min[axis]) / (content - view);
    }

    /// <summary>Moves the content so that the normalised position on <paramref name="axis"/> (0 x, 1 y) is <paramref name="value"/>.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        MainThread.Check();
        RectTransform? content = Content;
        if ((object?)content == null) return;
        // Layout first, so that content a size fitter sizes has its size (not from inside the canvas update itself).
        CanvasUpdates ui = CanvasUpdates.Current;
        if (!ui.RebuildingLayout && !ui.RebuildingGraphics) Canvas.ForceUpdateCanvases();
        UpdateBounds();
        float hidden = _contentBounds.Max[axis] - _contentBounds.Min[axis] - (_view.Max[axis] - _view.Min[axis]);
        float contentMin = _view.Min[axis] - value * hidden;
        Vector3 local = content.LocalPosition;
        float target = local[axis] + contentMin - _contentBounds.Min[axis];
        if (MathF.Abs(local[axis] - target) > 0.01f)
        {
            local[axis] = target;
            content.LocalPosition = local;
            Vector2 v = _velocity;
            v[axis] = 0;
            _velocity = v;
            UpdateBounds();
        }
    }

    /// <summary>Ends any movement: the content stays where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- bounds ----

    private void UpdateBounds()
    {
        RectTransform? view = ViewRect;
        RectTransform? content = Content;
        if ((object?)view == null)
        {
            _view = _contentBounds = default;
            return;
        }
        Rect v = view.Rect;
        _view = (v.Min, v.Max);
        if ((object?)content == null)
        {
            _contentBounds = default;
            return;
        }
        content.GetWorldCorners(_corners);
        Vector2 min = new(float.MaxValue, float.MaxValue), max = new(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = view.InverseTransformPoint(_corners[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view counts as the view's size, grown around the content's pivot.
        Vector2 pivot = content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = (_view.Max[axis] - _view.Min[axis]) - (max[axis] - min[axis]);
            if (excess <= 0) continue;
            min[axis] -= excess * pivot[axis];
            max[axis] += excess * (1 - pivot[axis]);
        }
        _contentBounds = (min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the view (zero when unrestricted).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        Vector2 min = _contentBounds.Min, max = _contentBounds.Max;
        if (m_Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _view.Min.X) offset.X = _view.Min.X - min.X;
            else if (max.X < _view.Max.X) offset.X = _view.Max.X - max.X;
        }
        if (m_Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _view.Max.Y) offset.Y = _view.Max.Y - max.Y;
            else if (min.Y > _view.Min.Y) offset.Y = _view.Min.Y - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        RectTransform? content = Content;
        if ((object?)content == null) return;
        Vector2 now = content.AnchoredPosition;
        if (!m_Horizontal) position.X = now.X;
        if (!m_Vertical) position.Y = now.Y;
        if (position == now) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        RectTransform? view = ViewRect, content = Content;
        if (!IsActive() || (object?)view == null || (object?)content == null) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        RectTransform? view = ViewRect, content = Content;
        if (!_dragging || !IsActive() || (object?)view == null || (object?)content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, eventData.PressEventCamera, out Vector2 local)) return;
        UpdateBounds();
        Vector2 position = _contentStart + (local - _pointerStart);
        Vector2 offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _view.Max.X - _view.Min.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _view.Max.Y - _view.Min.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent eventData) => _dragging = false;

    public virtual void OnScroll(PointerEvent eventData)
    {
        RectTransform? content = Content;
        if (!IsActive() || (object?)content == null) return;
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        // The wheel turned away from the user shows what is above: the content moves down.
        delta.Y = -delta.Y;
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        Vector2 position = content.AnchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    // ---- frames ----

    protected override void OnLateFrame()
    {
        RectTransform? content = Content;
        if ((object?)content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            Vector2 position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    float smooth = _scrolling ? m_Elasticity * 3 : m_Elasticity;
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    Vector2 v = _velocity;
                    v[axis] = speed;
                    _velocity = v;
                }
                else if (m_Inertia)
                {
                    Vector2 v = _velocity;
                    v[axis] *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v[axis]) < 1) v[axis] = 0;
                    _velocity = v;
                    position[axis] += v[axis] * dt;
                }
                else
                {
                    Vector2 v = _velocity;
                    v[axis] = 0;
                    _velocity = v;
                }
            }
            if (m_MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
                // Stopped at an edge: what pushed it there is spent.
                if (offset.X != 0) _velocity.X = 0;
                if (offset.Y != 0) _velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && m_Inertia && dt > 0)
        {
            Vector2 speed = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, speed, dt * 10);
        }
        if (!_hasPrev || _view != _prevView || _contentBounds != _prevContent || content.AnchoredPosition != _prevPosition)
        {
            Vector2 normalized = NormalizedPosition;
            UpdateScrollbars(normalized, offset);
            // The first frame after enabling compares with the position the content had then: a position set
            // in the frame the view appeared is a change its listeners must hear of.
            if (_hasPrev || content.AnchoredPosition != _prevPosition) _onValueChanged.Invoke(normalized);
            UpdatePrevious(content);
        }
        _scrolling = false;
    }

    private void UpdatePrevious(RectTransform content)
    {
        _prevPosition = content.AnchoredPosition;
        _prevView = _view;
        _prevContent = _contentBounds;
        _hasPrev = true;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2 / smoothTime;
        float x = omega * dt;
        float exp = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never past the target.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private void UpdateScrollbars(Vector2 normalized, Vector2 offset)
    {
        Scrollbar? h = HorizontalScrollbar, v = VerticalScrollbar;
        float contentW = _contentBounds.Max.X - _contentBounds.Min.X, contentH = _contentBounds.Max.Y - _contentBounds.Min.Y;
        if ((object?)h != null)
        {
            h.Size = contentW > 0 ? EngineMath.Clamp01((_view.Max.X - _view.Min.X - MathF.Abs(offset.X)) / contentW) : 1;
            h.SetValueWithoutNotify(normalized.X);
        }
        if ((object?)v != null)
        {
            v.Size = contentH > 0 ? EngineMath.Clamp01((_view.Max.Y - _view.Min.Y - MathF.Abs(offset.Y)) / contentH) : 1;
            v.SetValueWithoutNotify(normalized.Y);
        }
    }

    private void BindScrollbars()
    {
        if (!_live) return;
        if (_boundHorizontal) _boundHorizontal!.OnValueChanged.RemoveListener(_onHorizontalBar);
        if (_boundVertical) _boundVertical!.OnValueChanged.RemoveListener(_onVerticalBar);
        _boundHorizontal = HorizontalScrollbar;
        _boundVertical = VerticalScrollbar;
        if (_boundHorizontal) _boundHorizontal!.OnValueChanged.AddListener(_onHorizontalBar);
        if (_boundVertical) _boundVertical!.OnValueChanged.AddListener(_onVerticalBar);
    }

    protected override void OnEnabled()
    {
        BindScrollbars();
        if (!_hasPrev && Content is { } content) _prevPosition = content.AnchoredPosition;
    }

    protected override void OnDisabled()
    {
        if (_boundHorizontal) _boundHorizontal!.OnValueChanged.RemoveListener(_onHorizontalBar);
        if (_boundVertical) _boundVertical!.OnValueChanged.RemoveListener(_onVerticalBar);
        _boundHorizontal = _boundVertical = null;
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
