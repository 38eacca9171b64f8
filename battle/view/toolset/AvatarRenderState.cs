/*
 * Swaps an avatar's renderers between two materials and writes their opacity, tint and fade-out.
 * Outside code calls the controller, which passes each request to the per-renderer components in
 * its list. Opacity and fades are accepted only in the Alpha state, so SetRenderState(Alpha) has
 * to come before SetRendererAlpha or FadeOut. Once started, a fade is advanced by each
 * per-renderer component in its own frame callback, without the controller, until StopFadingOut is
 * called.
 */
using RunaEngine;

namespace Game.Battle.Toolset;

/// <summary>
/// One renderer of an avatar with its opaque and transparent materials. Opacity ("_AlphaScale") and tint
/// ("_BaseColor") are written as the renderer's own property overrides, so materials shared between avatars never
/// change and each avatar keeps its own values.
/// </summary>
public class AvatarMaterials : ScriptBehaviour
{
    public static readonly int AvatarAlphaScalePropertyId = Shader.PropertyToId("_AlphaScale");
    public static readonly int AvatarBaseColorPropertyId = Shader.PropertyToId("_BaseColor");

    // One scratch block serves every read and write: all of them run on the main thread and none keeps it.
    private static readonly MaterialPropertyBlock s_scratch = new();

    [Persist]
    private Material? _normalState;

    [Persist]
    private Material? _alphaState;

    private bool _fadingOut;
    private float _fadeOutDuration;
    private float _fadeOutRemainingTime;
    /// <summary>
    /// Opacity read when the fade began; the fade scales this value, so a half-transparent avatar
    /// does not jump to full opacity first.
    /// </summary>
    private float _originAlpha;
    /// <summary>
    /// Null until OnWake has found it; while it is null the setters do nothing and GetAlpha returns
    /// 0.
    /// </summary>
    private Renderer? _renderer;

    public Material? NormalState
    {
        get => _normalState;
        set => _normalState = value;
    }

    public Material? AlphaState
    {
        get => _alphaState;
        set => _alphaState = value;
    }

    public Renderer? Renderer => _renderer;

    public Material? CurrentMaterial => _renderer != null ? _renderer.SharedMaterial : null;

    public bool IsFadingOut => _fadingOut;

    protected override void OnWake() => _renderer = GetComponent<Renderer>();

    /// <summary>
    /// A null material leaves the renderer on the one it already shows.
    /// </summary>
    public void SetMaterial(Material? material)
    {
        if (material != null && _renderer != null)
        {
            _renderer.SharedMaterial = material;
        }
    }

    public void SetAlpha(float alpha)
    {
        if (_renderer == null)
        {
            return;
        }

        s_scratch.Clear();
        // Setting a block replaces the renderer's overrides as a whole, so the present ones are
        // loaded first; without this, writing the opacity would drop the tint.
        _renderer.GetPropertyBlock(s_scratch);
        s_scratch.SetFloat(AvatarAlphaScalePropertyId, alpha);
        _renderer.SetPropertyBlock(s_scratch);
        s_scratch.Clear();
    }

    /// <summary>
    /// Reads the renderer's own override, not the value stored in its material.
    /// </summary>
    public float GetAlpha()
    {
        if (_renderer == null)
        {
            return 0f;
        }

        s_scratch.Clear();
        _renderer.GetPropertyBlock(s_scratch);
        float alpha = s_scratch.GetFloat(AvatarAlphaScalePropertyId);
        s_scratch.Clear();
        return alpha;
    }

    public void SetColor(Color color)
    {
        if (_renderer == null)
        {
            return;
        }

        s_scratch.Clear();
        _renderer.GetPropertyBlock(s_scratch);
        s_scratch.SetColor(AvatarBaseColorPropertyId, color);
        _renderer.SetPropertyBlock(s_scratch);
        s_scratch.Clear();
    }

    /// <summary>
    /// Calling this during a fade starts a new one from the opacity reached so far, over the full
    /// new duration.
    /// </summary>
    public void FadeOut(float duration)
    {
        _fadingOut = true;
        _fadeOutDuration = duration;
        _fadeOutRemainingTime = duration;
        _originAlpha = GetAlpha();
    }

    /// <summary>
    /// Leaves the renderer at the opacity last written; showing it fully again takes a separate
    /// SetAlpha.
    /// </summary>
    public void StopFadingOut()
    {
        _fadingOut = false;
        _fadeOutDuration = 0f;
        _fadeOutRemainingTime = 0f;
        _originAlpha = 1f;
    }

    protected override void OnFrame() => StepFade(Time.DeltaTime);

    /// <summary>Advances the fade by <paramref name="deltaTime"/> seconds of scaled time.</summary>
    public void StepFade(float deltaTime)
    {
        if (!_fadingOut)
        {
            return;
        }

        // Clamped at 0, where the fade stays active and keeps writing 0 each step, so an opacity
        // set from elsewhere lasts only until the next step.
        _fadeOutRemainingTime = MathF.Max(0f, _fadeOutRemainingTime - deltaTime);

        // A fade of no length is over at once: 0 rather than 0/0.
        float t = _fadeOutDuration > 0f ? Math.Clamp(_fadeOutRemainingTime / _fadeOutDuration, 0f, 1f) : 0f;
        // Linear in time: with a duration of 2 s and a starting opacity of 0.8, 0.5 s leaves 1.5
        // s, so t is 0.75 and 0.6 is written.
        SetAlpha(t * _originAlpha);
    }
}

/// <summary>Switches every renderer of an avatar between its opaque and transparent look and drives alpha, tint and fade.</summary>
public class AvatarRenderStateCtrl : ScriptBehaviour
{
    public enum RenderState
    {
        Normal = 0,
        Alpha = 1,
    }

    /// <summary>
    /// Stands in for a list that is still null so the loops need no null check; it is shared by all
    /// controllers and must stay empty.
    /// </summary>
    private static readonly List<AvatarMaterials> s_none = [];

    private RenderState _renderState = RenderState.Normal;

    [Persist]
    private List<AvatarMaterials>? _avatarMaterials;

    public IReadOnlyList<AvatarMaterials> AvatarMaterials => _avatarMaterials ?? (IReadOnlyList<AvatarMaterials>)[];

    public RenderState CurrentState => _renderState;

    protected override void OnWake()
    {
        // A list that was already assigned is kept as it is; the children are searched only when
        // there is none.
        if (_avatarMaterials == null)
        {
            _avatarMaterials = [];
            GetComponentsInChildren(true, _avatarMaterials);
        }
    }

    public void SetRenderState(RenderState state)
    {
        // Checked before the loop, so a rejected value changes neither a material nor the current
        // state.
        if (state is not (RenderState.Normal or RenderState.Alpha))
        {
            throw new IndexOutOfRangeException("Current renderer state: " + _renderState);
        }

        List<AvatarMaterials> list = _avatarMaterials ?? s_none;
        for (int i = 0; i < list.Count; i++)
        {
            AvatarMaterials materials = list[i];
            materials.SetMaterial(state == RenderState.Normal ? materials.NormalState : materials.AlphaState);
        }

        _renderState = state;
    }

    public void SetRendererAlpha(float value)
    {
        if (_renderState != RenderState.Alpha)
        {
            EngineLog.Warning("SetRendererAlpha is only enabled in state 'RenderState.Alpha'!");
            return;
        }

        List<AvatarMaterials> list = _avatarMaterials ?? s_none;
        for (int i = 0; i < list.Count; i++)
        {
            AvatarMaterials materials = list[i];
            materials.SetAlpha(value);
        }
    }

    public void FadeOut(float duration)
    {
        if (_renderState != RenderState.Alpha)
        {
            EngineLog.Warning("FadeOut is only enabled in state 'RenderState.Alpha'!");
            return;
        }

        List<AvatarMaterials> list = _avatarMaterials ?? s_none;
        for (int i = 0; i < list.Count; i++)
        {
            AvatarMaterials materials = list[i];
            materials.FadeOut(duration);
        }
    }

    /// <summary>
    /// Not limited to the Alpha state, because a fade begun there keeps running after a switch to
    /// Normal.
    /// </summary>
    public void StopFadingOut()
    {
        List<AvatarMaterials> list = _avatarMaterials ?? s_none;
        for (int i = 0; i < list.Count; i++)
        {
            AvatarMaterials materials = list[i];
            materials.StopFadingOut();
        }
    }

    public void SetRendererColor(Color color)
    {
        List<AvatarMaterials> list = _avatarMaterials ?? s_none;
        for (int i = 0; i < list.Count; i++)
        {
            AvatarMaterials materials = list[i];
            materials.SetColor(color);
        }
    }
}
