namespace RunaEngine;

/// <summary>What a camera clears its view to before drawing.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view of the 3D scene from its object's place, looking along the object's +z. View (camera) space looks
/// down −z: <see cref="WorldToCameraMatrix"/> is a mirror of z times the inverse of the object's position and
/// rotation (its scale does not scale the view). <see cref="ProjectionMatrix"/> maps view space to clip space
/// with x, y and z in [−1, 1]. Screen points are pixels from the lower-left corner of the screen, z being the
/// distance in front of the camera along its view direction; viewport points are the same in fractions of the
/// camera's own rectangle. Both matrices may be set (a mirror camera does); resetting them returns to the
/// computed ones.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>
    /// The sky the camera draws before its scene: the material of an enabled <see cref="Skybox"/> on its object
    /// when it clears to a skybox, else none (it clears to its background colour).
    /// </summary>
    public Material? SkyboxMaterial
    {
        get
        {
            if (m_ClearFlags != CameraClearFlags.Skybox) return null;
            Skybox? sky = _gameObject.GetComponent<Skybox>();
            return (object?)sky != null && sky.Enabled ? sky.Material : null;
        }
    }

    /// <summary>The tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    [Persist] private CameraClearFlags m_ClearFlags = CameraClearFlags.Skybox;
    [Persist] private Color m_BackgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0);
    [Persist] private Rect m_NormalizedViewPortRect = new(0, 0, 1, 1);
    [Persist] private float m_NearClipPlane = 0.3f;
    [Persist] private float m_FarClipPlane = 1000;
    [Persist] private float m_FieldOfView = 60;
    [Persist] private bool m_Orthographic;
    [Persist] private float m_OrthographicSize = 5;
    [Persist] private float m_Depth;
    [Persist] private int m_CullingMask = -1;

    private RenderTexture? _target;
    private float _aspect = float.NaN;
    private Matrix4x4? _projection;
    private Matrix4x4? _worldToCamera;

    // ---- finding cameras ----

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in the order cameras were enabled; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Presentation.Cameras.First(c => c._gameObject.CompareTag(MainCameraTag));
        }
    }

    /// <summary>The enabled cameras on active objects, in the order they were enabled.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            MainThread.Check();
            var list = new List<Camera>();
            LiveList<Camera> cameras = EngineRuntime.Current.Presentation.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                Camera? c = cameras[i];
                if (c != null) list.Add(c);
            }
            return list.ToArray();
        }
    }

    public static int AllCamerasCount => AllCameras.Length;

    /// <summary>
    /// Raised after each camera has rendered (in the window and headless), with the camera's target active
    /// (<see cref="RenderTexture.Active"/>; null: the screen), so that a handler can read what it drew.
    /// </summary>
    public static event Action<Camera>? Rendered
    {
        add
        {
            MainThread.Check();
            if (value != null) EngineRuntime.Current.Presentation.Frames.AddRendered(value);
        }
        remove
        {
            MainThread.Check();
            if (value != null) EngineRuntime.Current.Presentation.Frames.RemoveRendered(value);
        }
    }

    /// <summary>The camera drawing now (inside the render phase's camera callbacks); null otherwise.</summary>
    public static Camera? Current
    {
        get
        {
            MainThread.Check();
            return EngineRuntime.Current.Presentation.CurrentCamera;
        }
    }

    // ---- settings ----

    public CameraClearFlags ClearFlags
    {
        get => m_ClearFlags;
        set => m_ClearFlags = value;
    }

    public Color BackgroundColor
    {
        get => m_BackgroundColor;
        set => m_BackgroundColor = value;
    }

    /// <summary>The part of the screen the camera draws into, as fractions (0 to 1) of the screen.</summary>
    public Rect Rect
    {
        get => m_NormalizedViewPortRect;
        set => m_NormalizedViewPortRect = value;
    }

    public float NearClipPlane
    {
        get => m_NearClipPlane;
        set => m_NearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => m_FarClipPlane;
        set => m_FarClipPlane = value;
    }

    /// <summary>The vertical opening angle in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => m_FieldOfView;
        set => m_FieldOfView = value;
    }

    public bool Orthographic
    {
        get => m_Orthographic;
        set => m_Orthographic = value;
    }

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize
    {
        get => m_OrthographicSize;
        set => m_OrthographicSize = value;
    }

    /// <summary>Cameras draw in order of rising depth.</summary>
    public float Depth
    {
        get => m_Depth;
        set => m_Depth = value;
    }

    /// <summary>The layers (a bit mask) the camera sees.</summary>
    public int CullingMask
    {
        get => m_CullingMask;
        set => m_CullingMask = value;
    }

    /// <summary>
    /// Where the camera draws instead of the screen; null: the screen. A disabled camera with a target draws
    /// only when asked to (<see cref="Render"/>).
    /// </summary>
    public RenderTexture? TargetTexture
    {
        get => IsAlive(_target) ? _target : null;
        set => _target = value;
    }

    /// <summary>
    /// Renders the camera now, into its target (or the screen), with its hooks and the finished-rendering
    /// notification, enabled or not. Headless only the hooks run.
    /// </summary>
    public void Render()
    {
        MainThread.Check();
        ThrowIfDead();
        EngineRuntime rt = EngineRuntime.Current;
        rt.Presentation.Frames.RenderCamera(rt, this);
    }

    /// <summary>The camera's rectangle on its target (the screen unless it has one), in pixels from the lower-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            RenderTexture? target = TargetTexture;
            float w = target != null ? target.Width : Screen.Width, h = target != null ? target.Height : Screen.Height;
            Rect r = m_NormalizedViewPortRect;
            float x0 = EngineMath.Clamp01(r.X), y0 = EngineMath.Clamp01(r.Y);
            float x1 = EngineMath.Clamp01(r.X + r.Width), y1 = EngineMath.Clamp01(r.Y + r.Height);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height: the pixel rectangle's unless set.</summary>
    public float Aspect
    {
        get
        {
            if (!float.IsNaN(_aspect)) return _aspect;
            Rect r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = float.NaN;

    /// <summary>Takes every setting of <paramref name="other"/> (clear, rectangle, clipping, projection, depth, mask).</summary>
    public void CopyFrom(Camera other)
    {
        MainThread.Check();
        ArgumentNullException.ThrowIfNull(other);
        m_ClearFlags = other.m_ClearFlags;
        m_BackgroundColor = other.m_BackgroundColor;
        m_NormalizedViewPortRect = other.m_NormalizedViewPortRect;
        m_NearClipPlane = other.m_NearClipPlane;
        m_FarClipPlane = other.m_FarClipPlane;
        m_FieldOfView = other.m_FieldOfView;
        m_Orthographic = other.m_Orthographic;
        m_OrthographicSize = other.m_OrthographicSize;
        m_Depth = other.m_Depth;
        m_CullingMask = other.m_CullingMask;
        _aspect = other._aspect;
        _target = other._target;
        _projection = other._projection;
        _worldToCamera = other._worldToCamera;
    }

    // ---- matrices ----

    /// <summary>World to view space (view looks down −z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            MainThread.Check();
            if (_worldToCamera is { } set) return set;
            Transform t = Transform;
            return Matrix4x4.Scale(new Vector3(1, 1, -1)) * Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One).Inverse;
        }
        set => _worldToCamera = value;
    }

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>View to clip space: perspective from the field of view and aspect, or orthographic from the size.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            MainThread.Check();
            if (_projection is { } set) return set;
            float aspect = Aspect;
            if (!m_Orthographic) return Matrix4x4.Perspective(m_FieldOfView, aspect, m_NearClipPlane, m_FarClipPlane);
            float h = m_OrthographicSize, w = h * aspect;
            return Matrix4x4.Ortho(-w, w, -h, h, m_NearClipPlane, m_FarClipPlane);
        }
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    // ---- conversions ----

    /// <summary>A world point as a viewport point: x and y from 0 to 1 over the camera's rectangle, z its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Matrix4x4 view = WorldToCameraMatrix;
        Vector3 v = view.MultiplyPoint3x4(position);
        Vector4 clip = ProjectionMatrix * new Vector4(v.X, v.Y, v.Z, 1);
        return new Vector3((clip.X / clip.W + 1) * 0.5f, (clip.Y / clip.W + 1) * 0.5f, -v.Z);
    }

    /// <summary>A world point in screen pixels from the lower-left corner, z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect r = PixelRect;
        return new Vector3(r.X + position.X * r.Width, r.Y + position.Y * r.Height, position.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect r = PixelRect;
        return new Vector3((position.X - r.X) / r.Width, (position.Y - r.Y) / r.Height, position.Z);
    }

    /// <summary>The world point seen at viewport x, y at the distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        (Vector3 near, Vector3 far) = ViewSegment(position);
        float t = (-position.Z - near.Z) / (far.Z - near.Z);
        return CameraToWorldMatrix.MultiplyPoint3x4(near + (far - near) * t);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        (Vector3 near, Vector3 far) = ViewSegment(position);
        Matrix4x4 toWorld = CameraToWorldMatrix;
        Vector3 origin = toWorld.MultiplyPoint3x4(near);
        return new Ray(origin, toWorld.MultiplyPoint3x4(far) - origin);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The view-space points on the near and far planes that a viewport point covers.</summary>
    private (Vector3 Near, Vector3 Far) ViewSegment(Vector3 viewport)
    {
        Matrix4x4 inverse = ProjectionMatrix.Inverse;
        float x = viewport.X * 2 - 1, y = viewport.Y * 2 - 1;
        return (inverse.MultiplyPoint(new Vector3(x, y, -1)), inverse.MultiplyPoint(new Vector3(x, y, 1)));
    }

    // ---- visibility ----

    /// <summary>The six planes of the view, facing inwards, from the clip matrix (left, right, bottom, top, near, far).</summary>
    internal void GetFrustumPlanes(Span<Plane> planes)
    {
        Matrix4x4 m = ProjectionMatrix * WorldToCameraMatrix;
        Vector4 r0 = m.GetRow(0), r1 = m.GetRow(1), r2 = m.GetRow(2), r3 = m.GetRow(3);
        planes[0] = MakePlane(r3 + r0);
        planes[1] = MakePlane(r3 - r0);
        planes[2] = MakePlane(r3 + r1);
        planes[3] = MakePlane(r3 - r1);
        planes[4] = MakePlane(r3 + r2);
        planes[5] = MakePlane(r3 - r2);
    }

    private static Plane MakePlane(Vector4 p)
    {
        float length = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return new Plane(new Vector3(p.X, p.Y, p.Z) / length, p.W / length);
    }

    /// <summary>Whether a sphere lies at least partly inside the planes of <see cref="GetFrustumPlanes"/>.</summary>
    internal static bool SphereInside(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        foreach (Plane p in planes)
        {
            if (p.GetDistanceToPoint(center) < -radius) return false;
        }
        return true;
    }

    /// <summary>Whether a box lies at least partly inside the planes (its nearest corner to each plane's inside is tested).</summary>
    internal static bool BoxInside(ReadOnlySpan<Plane> planes, Bounds box)
    {
        Vector3 c = box.Center, e = box.Extents;
        foreach (Plane p in planes)
        {
            Vector3 n = p.Normal;
            float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (p.GetDistanceToPoint(c) < -reach) return false;
        }
        return true;
    }

    /// <summary>On an active object and enabled: the camera sees.</summary>
    internal bool Sees => _live && _state == ObjectState.Alive;

    internal override void EngineEnabled() => EngineRuntime.Current.Presentation.Cameras.Add(this);

    internal override void EngineDisabled() => EngineRuntime.Current.Presentation.Cameras.Remove(this);
}
