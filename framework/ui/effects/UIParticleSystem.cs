/*
 * Each frame one of the two frame hooks steps the particle system and marks the graphic dirty; the
 * UI system then calls OnPopulateMesh, which reads the live particles into a buffer and emits one
 * quad for each. Initialize must have run first: it finds the system, turns its own renderer off,
 * settles the material and texture, and sizes the buffer. The material and texture it saw are
 * remembered, and the frame code compares them with the current ones to decide when to set up
 * again. A null particle system serves as the "not set up" mark throughout, so frame steps,
 * playback calls and mesh building do nothing while it is null.
 */
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>
/// Draws the particles of the particle system on the same object as quads of a maskable UI graphic, so that
/// particle effects sort, clip and mask with the rest of the UI. It moves the simulation itself with unscaled
/// time (effects keep running while the game's time scale is 0), maps texture-sheet frames to texture
/// rectangles and turns quads by the particles' 2D or 3D rotation.
/// </summary>
public class UIParticleSystem : MaskableGraphic
{
    public const string UIParticleSystemShaderName = "UI/Particles/Additive";

    /// <summary>The most particles drawn; a system allowing more is lowered to this.</summary>
    public const int MaxParticleCount = 14000;

    /// <summary>Move the simulation after all updates of a frame (true) or in the frame update (false).</summary>
    [Persist] public bool fixedTime = true;

    /// <summary>Turn quads by the particles' 3D rotation.</summary>
    [Persist] public bool use3dRotation;

    private Transform? _transform;
    private ParticleSystem? pSystem;
    private Particle[]? particles;
    /// <summary>
    /// Scratch for the four corners of one quad, refilled for each particle so that building the
    /// mesh allocates no array per particle.
    /// </summary>
    private readonly UIVertex[] _quad = new UIVertex[4];
    /// <summary>
    /// The rectangle of the whole texture, used when no sheet frame applies.
    /// </summary>
    private Vector4 imageUV;
    private TextureSheetAnimationModule? textureSheetAnimation;
    /// <summary>
    /// Columns times rows of the sheet; 0 means no sheet, which makes ParticleUV answer the whole
    /// texture.
    /// </summary>
    private int textureSheetAnimationFrames;
    private Vector2 textureSheetAnimationFrameSize;
    private ParticleSystemRenderer? pRenderer;
    /// <summary>
    /// Set at the first mesh build and not cleared by Reinitialize, so the play-on-awake check
    /// happens once per component.
    /// </summary>
    private bool isInitialised;
    /// <summary>
    /// The material as of the last set-up; OnLateFrame compares it by reference with Material to
    /// notice a replacement.
    /// </summary>
    private Material? currentMaterial;
    private Texture? currentTexture;
    private MainModule? mainModule;

    /// <summary>The texture in use.</summary>
    public override Texture MainTexture => currentTexture != null ? currentTexture! : Texture2D.WhiteTexture;

    protected override void OnWake()
    {
        base.OnWake();
        if (!Initialize()) Enabled = false;
    }

    protected override void OnDestroyed()
    {
        currentMaterial = null;
        currentTexture = null;
        base.OnDestroyed();
    }

    /// <summary>
    /// Returns false only when the object has no particle system. The first branch does the full
    /// set-up; with the system already known, only missing pieces are filled in. The sheet values
    /// are read again on both paths.
    /// </summary>
    private bool Initialize()
    {
        if (_transform == null) _transform = Transform;
        if (pSystem == null)
        {
            pSystem = GetComponent<ParticleSystem>();
            if (pSystem == null) return false;
            mainModule = pSystem!.Main;
            if (mainModule.MaxParticles > MaxParticleCount) mainModule.MaxParticles = MaxParticleCount;
            pRenderer = GetComponent<ParticleSystemRenderer>();
            // Its quads are drawn by this graphic, so the system's own renderer would show every
            // particle a second time.
            if (pRenderer != null) pRenderer!.Enabled = false;
            // Only the default material is replaced; one assigned by the user is kept.
            if (ReferenceEquals(Material, DefaultMaterial))
            {
                Shader? shader = Shader.Find(UIParticleSystemShaderName);
                if (shader != null) Material = new Material(shader!);
            }
            currentMaterial = Material;
            if (currentMaterial.HasProperty("_MainTex"))
                currentTexture = currentMaterial.MainTexture != null ? currentMaterial.MainTexture : Texture2D.WhiteTexture;
            Material = currentMaterial;
            mainModule.ScalingMode = ParticleSystemScalingMode.Hierarchy;
            // Sized after the maximum was lowered above, so the buffer matches the count the
            // system may hold.
            particles = new Particle[mainModule.MaxParticles];
        }
        else
        {
            mainModule ??= pSystem!.Main;
            particles ??= new Particle[mainModule.MaxParticles];
        }
        imageUV = new Vector4(0, 0, 1, 1);
        textureSheetAnimation = pSystem!.TextureSheetAnimation;
        if (textureSheetAnimation.Enabled)
        {
            // A sheet of 4 columns and 2 rows gives 8 frames, each 0.25 wide and 0.5 high in
            // texture units.
            textureSheetAnimationFrames = textureSheetAnimation.NumTilesX * textureSheetAnimation.NumTilesY;
            textureSheetAnimationFrameSize = new Vector2(1f / textureSheetAnimation.NumTilesX, 1f / textureSheetAnimation.NumTilesY);
        }
        else
        {
            textureSheetAnimationFrames = 0;
            textureSheetAnimationFrameSize = Vector2.Zero;
        }
        return true;
    }

    private void Reinitialize()
    {
        // Forgetting the system sends Initialize through its full branch, which takes up the new
        // material and texture and makes a new buffer.
        pSystem = null;
        Initialize();
    }

    protected override void OnFrame()
    {
        // Leaves the step to OnLateFrame when fixedTime is set, so the simulation moves once per
        // frame, not twice.
        if (fixedTime || !Application.IsPlaying || pSystem == null) return;
        Advance();
    }

    protected override void OnLateFrame()
    {
        if (!Application.IsPlaying) SetAllDirty();
        else if (fixedTime && pSystem != null) Advance();
        if (!ReferenceEquals(Material, currentMaterial)) Reinitialize();
    }

    private void Advance()
    {
        pSystem!.Simulate(Time.UnscaledDeltaTime, false, false, true);
        SetAllDirty();
        // Catches a texture or shader changed while the material object stays the same, which the
        // reference check in OnLateFrame cannot see. A material without "_MainTex" leaves
        // currentTexture null and skips the texture test.
        if ((currentMaterial != null && !ReferenceEquals(currentMaterial.MainTexture, currentTexture) && currentTexture != null) ||
            (currentMaterial != null && !ReferenceEquals(Material.Shader, currentMaterial.Shader)))
        {
            Reinitialize();
        }
    }

    public void StartParticleEmission()
    {
        if (pSystem == null) return;
        pSystem!.Time = 0;
        pSystem.Play(true);
    }

    public void StopParticleEmission()
    {
        if (pSystem != null) pSystem!.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    public void PauseParticleEmission()
    {
        // Unlike StopParticleEmission this clears nothing: live particles stay and keep ageing,
        // because the frame code goes on simulating.
        if (pSystem != null) pSystem!.Stop(false, ParticleSystemStopBehavior.StopEmitting);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!GameObject.ActiveInHierarchy || pSystem == null || particles == null) return;
        if (!isInitialised)
        {
            if (!mainModule!.PlayOnAwake) pSystem!.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            isInitialised = true;
        }
        // Only the first n entries are valid; later ones may be left over from an earlier build.
        int n = pSystem!.GetParticles(particles);
        if (n < 1) return;
        bool shapeScaling = mainModule!.ScalingMode == ParticleSystemScalingMode.Shape;
        float scale = Canvas is { } canvas ? canvas.ScaleFactor : 1;
        for (int i = 0; i < n; i++)
        {
            Particle particle = particles[i];
            // Vertices are in this object's local space, so positions simulated in any other space
            // are converted from world space first.
            Vector3 p = mainModule.SimulationSpace == ParticleSystemSimulationSpace.Local ? particle.Position : _transform!.InverseTransformPoint(particle.Position);
            // With shape scaling every path, the 3D one included, draws in canvas units.
            if (shapeScaling && scale != 0) p /= scale;
            var pos = new Vector2(p.X, p.Y);
            float r = particle.Rotation;
            Color32 color = particle.GetCurrentColor(pSystem);
            float size = particle.GetCurrentSize(pSystem);
            Vector4 uv = ParticleUV(particle);

            for (int k = 0; k < 4; k++)
            {
                _quad[k] = UIVertex.SimpleVert;
                _quad[k].Color = color;
            }
            // Corners run bottom left, top left, top right, bottom right; the positions below must
            // keep this order or the image is twisted.
            _quad[0].Uv0 = new Vector4(uv.X, uv.Y, 0, 0);
            _quad[1].Uv0 = new Vector4(uv.X, uv.W, 0, 0);
            _quad[2].Uv0 = new Vector4(uv.Z, uv.W, 0, 0);
            _quad[3].Uv0 = new Vector4(uv.Z, uv.Y, 0, 0);

            // The sign flip makes positive rotation clockwise: at 90 degrees a is -π/2, right is
            // (0, -h), up is (h, 0), and the bottom left corner lands at the top left.
            float h = size / 2, a = -r * MathF.PI / 180;
            if (a == 0)
            {
                _quad[0].Position = new Vector3(pos.X - h, pos.Y - h, 0);
                _quad[1].Position = new Vector3(pos.X - h, pos.Y + h, 0);
                _quad[2].Position = new Vector3(pos.X + h, pos.Y + h, 0);
                _quad[3].Position = new Vector3(pos.X + h, pos.Y - h, 0);
            }
            else if (use3dRotation)
            {
                // Starts from p rather than pos, so the particle's depth is kept; the other two
                // branches put the quad at z 0.
                Quaternion q = Quaternion.Euler(particle.Rotation3D);
                _quad[0].Position = p + q * new Vector3(-h, -h, 0);
                _quad[1].Position = p + q * new Vector3(-h, h, 0);
                _quad[2].Position = p + q * new Vector3(h, h, 0);
                _quad[3].Position = p + q * new Vector3(h, -h, 0);
            }
            else
            {
                var right = new Vector2(MathF.Cos(a), MathF.Sin(a)) * h;
                var up = new Vector2(MathF.Cos(a + MathF.PI / 2), MathF.Sin(a + MathF.PI / 2)) * h;
                _quad[0].Position = Xy0(pos - right - up);
                _quad[1].Position = Xy0(pos - right + up);
                _quad[2].Position = Xy0(pos + right + up);
                _quad[3].Position = Xy0(pos + right - up);
            }
            vh.AddUIVertexQuad(_quad);
        }
    }

    private static Vector3 Xy0(Vector2 v) => new(v.X, v.Y, 0);

    /// <summary>The texture rectangle (uMin, vMin, uMax, vMax) of the particle's sheet frame, rows counted from the top.</summary>
    internal Vector4 ParticleUV(in Particle particle)
    {
        TextureSheetAnimationModule? sheet = textureSheetAnimation;
        if (sheet == null || !sheet.Enabled || textureSheetAnimationFrames < 1) return imageUV;
        // Despite its name this is the share of life remaining, 1 at birth and 0 at death, so 1 -
        // age is the elapsed share. The test avoids dividing by a zero lifetime.
        float age = particle.StartLifetime > 0 ? particle.RemainingLifetime / particle.StartLifetime : 0;
        MinMaxCurve over = sheet.FrameOverTime;
        AnimationCurve? curve = over.CurveMin ?? over.Curve;
        float progress = curve != null ? curve.Evaluate(1 - age) : over.Constant > 0 ? over.Constant - age : 1 - age;
        // Wrapping keeps the frame index in range over several cycles: 0.75 of life with 2 cycles
        // gives 1.5, hence 0.5, halfway through the second pass.
        progress = EngineMath.Repeat(progress * sheet.CycleCount, 1);
        int frame = sheet.Animation switch
        {
            ParticleSystemAnimationType.WholeSheet => (int)MathF.Floor(progress * textureSheetAnimationFrames),
            ParticleSystemAnimationType.SingleRow => (int)MathF.Floor(progress * sheet.NumTilesX) +
                (sheet.UseRandomRow ? (int)Math.Abs(particle.RandomSeed % sheet.NumTilesY) : sheet.RowIndex) * sheet.NumTilesX,
            _ => 0,
        };
        // Brings an index past the last frame, such as one from a too large RowIndex, back into
        // the sheet.
        frame %= textureSheetAnimationFrames;
        float uMin = textureSheetAnimationFrameSize.X * (frame % sheet.NumTilesX);
        // Texture v grows upwards while rows count down, hence the subtraction. In a sheet of 4 by
        // 2, frame 5 is column 1, row 1, giving uMin 0.25 and vMin 1 - 0.5 * 2 = 0.
        float vMin = 1 - textureSheetAnimationFrameSize.Y * (frame / sheet.NumTilesX + 1);
        return new Vector4(uMin, vMin, uMin + textureSheetAnimationFrameSize.X, vMin + textureSheetAnimationFrameSize.Y);
    }
}
