using System.Collections;
using RunaEngine;
using RunaEngine.UI;

/// <summary>
/// The three settings of a generic material driver, written to its material every frame: a float, a colour and
/// a vector property, each under the name the content gives.
/// </summary>
public abstract class KelMaterialDriver : ScriptBehaviour
{
    public float Control;
    public string? shader_Properties;
    public Color m_color = new(1, 1, 1, 1);
    public string? Color_Properties;
    public Vector4 m_vector4;
    public string? Vector4_Properties;

    /// <summary>Writes the three values into <paramref name="material"/>; a property without a name is skipped.</summary>
    protected void Write(Material material)
    {
        if (!string.IsNullOrEmpty(shader_Properties)) material.SetFloat(shader_Properties, Control);
        if (!string.IsNullOrEmpty(Color_Properties)) material.SetColor(Color_Properties, m_color);
        if (!string.IsNullOrEmpty(Vector4_Properties)) material.SetVector(Vector4_Properties, m_vector4);
    }
}

/// <summary>
/// Drives the material of the UI graphic on the same object. The material is taken once, after creation, and
/// is the object the graphic renders with, not a copy: every graphic sharing it shows the change.
/// </summary>
public abstract class KelGraphicDriver<TGraphic> : KelMaterialDriver where TGraphic : Graphic
{
    protected TGraphic? _image;
    protected Material? _material;
    protected bool _isMaterialNull;

    protected override void OnWake()
    {
        _image = GetComponent<TGraphic>();
        if (_image == null) return;
        _material = _image.Material;
        _isMaterialNull = _material == null;
    }

    protected override void OnFrame()
    {
        if (_image == null || _isMaterialNull || _material == null) return;
        Write(_material);
    }
}

/// <summary>Drives the material of the UI image on the same object.</summary>
public sealed class KelControlImageProperties : KelGraphicDriver<Image>;

/// <summary>Drives the material of the raw UI image on the same object.</summary>
public sealed class KelControlProperties : KelGraphicDriver<RawImage>;

/// <summary>
/// Drives the material of the skeletal animation's UI graphic on the same object, found after creation. Unlike
/// the image drivers it reads the graphic's material anew for each of its three writes, so it follows a
/// material the skeleton's runtime replaces.
/// </summary>
public sealed class KelSpinProperties : KelMaterialDriver
{
    public SkeletonGraphic? image;

    protected override void OnWake() => image = GetComponent<SkeletonGraphic>();

    protected override void OnFrame()
    {
        if (image == null) return;
        if (!string.IsNullOrEmpty(shader_Properties)) image.Material.SetFloat(shader_Properties, Control);
        if (!string.IsNullOrEmpty(Color_Properties)) image.Material.SetColor(Color_Properties, m_color);
        if (!string.IsNullOrEmpty(Vector4_Properties)) image.Material.SetVector(Vector4_Properties, m_vector4);
    }
}

/// <summary>
/// A periodic shader clock: "_Timem" of the image's material runs from 0 to <see cref="m_TimeControl"/> seconds
/// during one period, stays at its last value during the next, and starts again from 0.
/// </summary>
public sealed class KelRedomTime : ScriptBehaviour
{
    private static readonly int Timem = Shader.PropertyToId("_Timem");

    public float m_TimeControl = 3;
    public float Timer;
    public Image? image;
    public bool needSet = true;

    protected override void OnWake() => image = GetComponent<Image>();

    protected override void OnFrame()
    {
        Timer += Time.DeltaTime;
        if (Timer >= m_TimeControl)
        {
            Timer = 0;
            needSet = !needSet;
        }
        if (needSet && image != null) image.Material.SetFloat(Timem, Timer);
    }
}

/// <summary>Scrolls the main texture of the object's mesh renderer (its own material) by a speed in texture units per second.</summary>
public sealed class ScrollUV : ScriptBehaviour
{
    public float MscrollSpeed_X = 0.1f;
    public float MscrollSpeed_Y = 0.1f;

    protected override void OnFrame()
    {
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        Material? material = renderer.Material;
        if (material == null) return;
        float t = Time.GameTime;
        material.SetTextureOffset("_MainTex", new Vector2(t * MscrollSpeed_X, t * MscrollSpeed_Y));
    }
}

/// <summary>Holds the particle switches content sets; nothing reads them at run time.</summary>
public sealed class ParticleOnOff : ScriptBehaviour
{
    public bool Looping = true;
    public bool PlayOnAwake = true;
}

/// <summary>Holds a particle scale; it only remembers the scale it started with.</summary>
public sealed class ParticleScaler : ScriptBehaviour
{
    public float particleScale = 1;
    public bool alsoScaleGameobject = true;
    public float prevScale;

    protected override void OnWake() => prevScale = particleScale;
}

/// <summary>
/// Plays a sprite sheet of <see cref="Rows"/> × <see cref="Columns"/> cells by moving texture offsets, one cell
/// every 1 / <see cref="Fps"/> seconds while its renderer is visible: forwards or backwards, looping or once
/// round the sheet. With shared materials listed it animates those (each shifted by <see cref="OffsetMat"/>
/// cells per entry) instead of the renderer's own material.
/// </summary>
public sealed class UVTextureAnimator : ScriptBehaviour
{
    private static readonly string[] s_mainOnly = ["_MainTex"];

    public List<Material?> AnimatedMaterialsNotInstance = new();
    public int Rows = 4;
    public int Columns = 4;
    public float Fps = 20;
    public int OffsetMat;
    public Vector2 SelfTiling;
    public bool IsLoop = true;
    public bool IsReverse;
    public bool IsRandomOffsetForInctance;
    public bool IsBump;
    public bool IsHeight;

    private bool isInizialised;
    private int index;
    private int count;
    private int allCount;
    private float deltaFps;
    private bool isVisible;
    private bool isCorutineStarted;
    private Renderer? _renderer;

    // The first enable follows the wake's initialisation; only later enables initialise again.
    private bool _woke;

    /// <summary>The cell shown last (tests and diagnostics).</summary>
    internal int Index => index;

    protected override void OnWake()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer == null) return;
        InitDefaultVariables();
        isInizialised = true;
    }

    protected override void OnEnabled()
    {
        if (isInizialised && _woke) InitDefaultVariables();
        _woke = true;
        Show();
    }

    protected override void OnBecameVisible() => Show();

    protected override void OnBecameInvisible() => isVisible = false;

    protected override void OnDisabled()
    {
        isVisible = false;
        isCorutineStarted = false;
        StopAllRoutines();
    }

    private void Show()
    {
        isVisible = true;
        if (!isCorutineStarted && isInizialised) StartRoutine(UpdateCorutine());
    }

    private string[] Slots()
    {
        if (!IsBump && !IsHeight) return s_mainOnly;
        var slots = new List<string>(3) { "_MainTex" };
        if (IsBump) slots.Add("_BumpMap");
        if (IsHeight) slots.Add("_HeightMap");
        return slots.ToArray();
    }

    private void InitDefaultVariables()
    {
        deltaFps = 1 / Fps;
        index = Columns - 1;
        count = Rows * Columns;
        allCount = 0;
        OffsetMat = IsRandomOffsetForInctance ? EngineRandom.Range(0, count) : OffsetMat % count;
        Vector2 tiling = SelfTiling == Vector2.Zero ? new Vector2(1f / Columns, 1f / Rows) : SelfTiling;
        string[] slots = Slots();
        if (AnimatedMaterialsNotInstance.Count > 0)
        {
            foreach (Material? m in AnimatedMaterialsNotInstance)
            {
                if (m == null) continue;
                foreach (string slot in slots)
                {
                    m.SetTextureScale(slot, tiling);
                    m.SetTextureOffset(slot, Vector2.Zero);
                }
            }
            return;
        }
        Material? own = _renderer != null ? _renderer.Material : null;
        if (own == null) return;
        foreach (string slot in slots)
        {
            own.SetTextureScale(slot, tiling);
            own.SetTextureOffset(slot, CellOffset(index, Rows, Columns));
        }
    }

    private IEnumerator UpdateCorutine()
    {
        isCorutineStarted = true;
        while (isVisible && (IsLoop || allCount != count))
        {
            UpdateCorutineFrame();
            if (!IsLoop && allCount == count) break;
            yield return new WaitSeconds(deltaFps);
        }
        isCorutineStarted = false;
    }

    private void UpdateCorutineFrame()
    {
        allCount++;
        index += IsReverse ? -1 : 1;
        if (index >= count) index = 0;
        if (index < 0) index = count - 1;
        string[] slots = Slots();
        if (AnimatedMaterialsNotInstance.Count > 0)
        {
            for (int i = 0; i < AnimatedMaterialsNotInstance.Count; i++)
            {
                Material? m = AnimatedMaterialsNotInstance[i];
                if (m == null) continue;
                Vector2 offset = CellOffset((OffsetMat * i + index) % count, Rows, Columns);
                foreach (string slot in slots) m.SetTextureOffset(slot, offset);
            }
            return;
        }
        Material? own = _renderer != null ? _renderer.Material : null;
        if (own == null) return;
        Vector2 cell = CellOffset(IsRandomOffsetForInctance ? OffsetMat + index : index, Rows, Columns);
        foreach (string slot in slots) own.SetTextureOffset(slot, cell);
    }

    /// <summary>The texture offset of cell <paramref name="c"/>: its column as a fraction across, its row counted down from the top.</summary>
    internal static Vector2 CellOffset(int c, int rows, int columns)
    {
        int q = c / columns;
        return new Vector2((float)c / columns - q, 1 - (float)q / rows);
    }
}

namespace Art.Scripts
{
    /// <summary>Feeds the UI image's distortion shader every frame: the noise texture's tiling and offset and the two distortion factors.</summary>
    public sealed class UIDistort : ScriptBehaviour
    {
        private static int s_noise = -1, s_factorTime, s_factor;

        public Vector2 textureTiling;
        public Vector2 textureOffset;
        public float factorTime;
        public float factor;
        private Material? _mat;

        private static (int Noise, int FactorTime, int Factor) Ids()
        {
            if (s_noise < 0)
            {
                s_factorTime = Shader.PropertyToId("_distortFactorTime");
                s_factor = Shader.PropertyToId("_distortFactor");
                s_noise = Shader.PropertyToId("_Noise");
            }
            return (s_noise, s_factorTime, s_factor);
        }

        protected override void OnFrame()
        {
            Image? image = GetComponent<Image>();
            if (image == null) return;
            _mat = image.Material;
            (int noise, int factorTimeId, int factorId) = Ids();
            _mat.SetTextureScale(noise, textureTiling);
            _mat.SetTextureOffset(noise, textureOffset);
            _mat.SetFloat(factorTimeId, factorTime);
            _mat.SetFloat(factorId, factor);
        }
    }
}

namespace Game.Base.Materials
{
    /// <summary>Gives the mesh renderer the material at <see cref="_materialIndex"/> of its list every frame; an index off the list changes nothing.</summary>
    public sealed class MaterialSwitcher : ScriptBehaviour
    {
        [Persist] private List<Material?>? _materials = new();
        [Persist] private int _materialIndex;
        private MeshRenderer? _meshRender;

        public List<Material?>? Materials
        {
            get => _materials;
            set => _materials = value;
        }

        public int MaterialIndex
        {
            get => _materialIndex;
            set => _materialIndex = value;
        }

        protected override void OnWake() => _meshRender = GetComponent<MeshRenderer>();

        protected override void OnFrame()
        {
            if (_meshRender == null || _materials == null) return;
            if (_materialIndex < 0 || _materialIndex >= _materials.Count) return;
            Material? m = _materials[_materialIndex];
            if (m != null) _meshRender.Material = m;
        }
    }
}
