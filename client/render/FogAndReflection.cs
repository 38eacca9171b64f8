using RunaEngine;

/// <summary>The fog the scene shaders draw.</summary>
public enum FogType
{
    None = 0,
    Linear = 1,
    Noise = 2,
    Debug_mask = 3,
}

/// <summary>
/// Publishes one fog setup as global shader state (the fog keywords and twelve global properties) when it is
/// enabled or edited; disabling switches the fog off and leaves the properties as they were. The last enabled
/// one wins.
/// </summary>
public sealed class KelGlobalFog : ScriptBehaviour
{
    public const string Linear = "KEL_FOG_LINEAR";
    public const string Noise = "KEL_FOG_NOISE";
    public const string None = "KEL_FOG_NONE";
    public const string DebugMask = "DEBUG_MASK";

    public FogType fog_fogType = FogType.Linear;
    public Color fog_fogcolor = new(1, 1, 1, 1);
    public float fog_heightControl;
    public float fog_smoothfog = 20;
    public Texture? noiseTexture;
    public float noiseScale = 1;
    public float textureTile = 0.005f;
    public float XSpeed = 0.1f;
    public float YSpeed = 0.1f;
    public float MaskScaleX = 0.1f;
    public float MaskScaleY = 0.1f;
    public float MaskOffsetX = 0.5f;
    public float MaskOffsetY = 0.5f;

    protected override void OnEnabled() => SetGlobalFog();

    protected override void OnDisabled() => SetFogType(FogType.None);

    public void SetGlobalFog()
    {
        SetFogType(fog_fogType);
        Shader.SetGlobalColor("_FogColor", fog_fogcolor);
        Shader.SetGlobalFloat("_HeightControl", fog_heightControl);
        Shader.SetGlobalFloat("_SmoothFog", fog_smoothfog);
        Shader.SetGlobalTexture("_noiseTexture", noiseTexture);
        Shader.SetGlobalFloat("_noiseScale", noiseScale);
        Shader.SetGlobalFloat("_textureTile", textureTile);
        Shader.SetGlobalFloat("_XSpeed", XSpeed);
        Shader.SetGlobalFloat("_YSpeed", YSpeed);
        Shader.SetGlobalFloat("_MaskScaleX", MaskScaleX);
        Shader.SetGlobalFloat("_MaskScaleY", MaskScaleY);
        Shader.SetGlobalFloat("_MaskOffsetX", MaskOffsetX);
        Shader.SetGlobalFloat("_MaskOffsetY", MaskOffsetY);
    }

    /// <summary>Switches on the keyword of <paramref name="type"/> and the other three off; a value that is no fog type means none.</summary>
    public static void SetFogType(FogType type)
    {
        (string on, string[] off) = type switch
        {
            FogType.Linear => (Linear, new[] { Noise, None, DebugMask }),
            FogType.Noise => (Noise, new[] { Linear, None, DebugMask }),
            FogType.Debug_mask => (DebugMask, new[] { Noise, None, Linear }),
            _ => (None, new[] { DebugMask, Linear, Noise }),
        };
        Shader.EnableKeyword(on);
        foreach (string keyword in off) Shader.DisableKeyword(keyword);
    }
}

/// <summary>
/// A flat reflecting surface (water, a polished floor): whenever a camera is about to draw it, a hidden mirror
/// camera made for that camera renders the scene mirrored in the surface's plane into a 512 × 512 texture,
/// which the surface's materials get as "_ReflectionTex" together with the projection "_ProjMatrix" that maps
/// the surface onto it. All cameras share the one texture; a mirror seen in a mirror is not rendered again.
/// </summary>
public sealed class KelReflection : ScriptBehaviour
{
    public const int TextureSize = 512;

    /// <summary>The layer never drawn into the mirror image.</summary>
    public const int HiddenLayer = 4;

    private static readonly int ReflectionTex = Shader.PropertyToId("_ReflectionTex");
    private static readonly int ProjMatrix = Shader.PropertyToId("_ProjMatrix");
    private static bool s_InsideRendering;

    public bool m_DisablePixelLights = true;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;
    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    private RenderTexture? m_ReflectionTexture;
    private int m_OldReflectionTextureSize;

    /// <summary>The mirror cameras made so far, by scene camera (tests and diagnostics).</summary>
    internal IReadOnlyDictionary<Camera, Camera> ReflectionCameras => m_ReflectionCameras;

    internal RenderTexture? ReflectionTexture => m_ReflectionTexture;

    protected override void OnWillRenderObject()
    {
        Renderer? surface = GetComponent<Renderer>();
        if (!Enabled || surface == null || !surface.Enabled || surface.SharedMaterial == null) return;
        Camera? cam = Camera.Current;
        if (cam == null || s_InsideRendering) return;
        s_InsideRendering = true;
        int oldPixelLights = Quality.PixelLightCount;
        try
        {
            Camera mirror = CreateMirrorObjects(cam);
            Vector3 pos = Transform.Position;
            Vector3 normal = Transform.Up;
            if (m_DisablePixelLights) Quality.PixelLightCount = 0;
            UpdateCameraModes(cam, mirror);

            var plane = new Vector4(normal.X, normal.Y, normal.Z, -Vector3.Dot(normal, pos) - m_ClipPlaneOffset);
            Matrix4x4 reflection = CalculateReflectionMatrix(plane);
            Vector3 oldPosition = cam.Transform.Position;
            Vector3 newPosition = reflection.MultiplyPoint(oldPosition);
            mirror.WorldToCameraMatrix = cam.WorldToCameraMatrix * reflection;

            Vector4 clipPlane = CameraSpacePlane(mirror.WorldToCameraMatrix, pos, normal, 1.0f, m_ClipPlaneOffset);
            mirror.ProjectionMatrix = CalculateObliqueMatrix(cam.ProjectionMatrix, clipPlane);
            mirror.CullingMask = ~(1 << HiddenLayer) & m_ReflectLayers;
            mirror.TargetTexture = m_ReflectionTexture;

            Graphics.InvertCulling = true;
            try
            {
                mirror.Transform.Position = newPosition;
                Vector3 euler = cam.Transform.EulerAngles;
                mirror.Transform.EulerAngles = new Vector3(0, euler.Y, euler.Z);
                mirror.Render();
                mirror.Transform.Position = oldPosition;
            }
            finally
            {
                Graphics.InvertCulling = false;
            }

            Material?[] materials = surface.SharedMaterials;
            foreach (Material? m in materials)
            {
                if (m != null && m.HasProperty(ReflectionTex)) m.SetTexture(ReflectionTex, m_ReflectionTexture);
            }
            Matrix4x4 projection = SurfaceProjection(cam, Transform);
            foreach (Material? m in materials)
            {
                if (m != null) m.SetMatrix(ProjMatrix, projection);
            }
        }
        finally
        {
            if (m_DisablePixelLights) Quality.PixelLightCount = oldPixelLights;
            s_InsideRendering = false;
        }
    }

    protected override void OnDisabled()
    {
        if (m_ReflectionTexture != null)
        {
            EngineObject.DestroyImmediate(m_ReflectionTexture);
            m_ReflectionTexture = null;
        }
        foreach (Camera mirror in m_ReflectionCameras.Values)
        {
            if (mirror != null) EngineObject.DestroyImmediate(mirror.GameObject);
        }
        m_ReflectionCameras.Clear();
    }

    private Camera CreateMirrorObjects(Camera cam)
    {
        if (m_ReflectionTexture == null || m_OldReflectionTextureSize != TextureSize)
        {
            if (m_ReflectionTexture != null) EngineObject.DestroyImmediate(m_ReflectionTexture);
            m_ReflectionTexture = new RenderTexture(TextureSize, TextureSize, 16)
            {
                Name = "__MirrorReflection" + InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                IsPowerOfTwo = true,
                HideFlags = HideFlags.DontSave,
            };
            m_OldReflectionTextureSize = TextureSize;
        }
        if (m_ReflectionCameras.TryGetValue(cam, out Camera? existing) && existing != null) return existing;
        string name = "Mirror Refl Camera id" + InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " for " + cam.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var go = new GameObject(name, typeof(Camera), typeof(Skybox)) { HideFlags = HideFlags.HideAndDontSave };
        Camera mirror = go.GetComponent<Camera>()!;
        mirror.Enabled = false;
        go.AddComponent<FlareLayer>();
        go.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        m_ReflectionCameras[cam] = mirror;
        return mirror;
    }

    /// <summary>Copies what the mirror image needs of the scene camera: clearing (with its sky), clipping and projection settings.</summary>
    private static void UpdateCameraModes(Camera src, Camera dest)
    {
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        if (src.ClearFlags == CameraClearFlags.Skybox)
        {
            Skybox? sky = src.GetComponent<Skybox>();
            Skybox? mirrorSky = dest.GetComponent<Skybox>();
            if (mirrorSky != null)
            {
                if (sky == null || sky.Material == null)
                {
                    mirrorSky.Enabled = false;
                }
                else
                {
                    mirrorSky.Enabled = true;
                    mirrorSky.Material = sky.Material;
                }
            }
        }
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>The reflection in the plane (a, b, c, d) with a unit normal (a, b, c).</summary>
    internal static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        return new Matrix4x4
        {
            M00 = 1 - 2 * a * a, M01 = -2 * a * b, M02 = -2 * a * c, M03 = -2 * a * d,
            M10 = -2 * a * b, M11 = 1 - 2 * b * b, M12 = -2 * b * c, M13 = -2 * b * d,
            M20 = -2 * a * c, M21 = -2 * b * c, M22 = 1 - 2 * c * c, M23 = -2 * c * d,
            M30 = 0, M31 = 0, M32 = 0, M33 = 1,
        };
    }

    /// <summary>The surface plane, moved along its normal by <paramref name="offset"/>, in the space of the view <paramref name="worldToCamera"/>.</summary>
    internal static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 pos, Vector3 normal, float sideSign, float offset)
    {
        Vector3 offsetPos = pos + normal * offset;
        Vector3 cpos = worldToCamera.MultiplyPoint(offsetPos);
        Vector3 cnormal = worldToCamera.MultiplyVector(normal).Normalized * sideSign;
        return new Vector4(cnormal.X, cnormal.Y, cnormal.Z, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>The projection whose near plane is <paramref name="clipPlane"/> (in view space): its third row is replaced.</summary>
    internal static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        Vector4 q = projection.Inverse * new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1);
        Vector4 c = clipPlane * (2.0f / Vector4.Dot(clipPlane, q));
        projection.M20 = c.X - projection.M30;
        projection.M21 = c.Y - projection.M31;
        projection.M22 = c.Z - projection.M32;
        projection.M23 = c.W - projection.M33;
        return projection;
    }

    /// <summary>Maps the surface's unscaled local space to texture coordinates of the camera's image (0 to 1).</summary>
    internal static Matrix4x4 SurfaceProjection(Camera cam, Transform surface)
    {
        Matrix4x4 scaleOffset = Matrix4x4.TRS(new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f));
        Vector3 s = surface.LossyScale;
        Matrix4x4 local = surface.LocalToWorldMatrix * Matrix4x4.Scale(new Vector3(1 / s.X, 1 / s.Y, 1 / s.Z));
        return scaleOffset * cam.ProjectionMatrix * cam.WorldToCameraMatrix * local;
    }
}
