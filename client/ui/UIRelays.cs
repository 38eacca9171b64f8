using nLoom.UI;
using RunaEngine;
using RunaEngine.EventSystems;

namespace RunaEngine.UI
{
    /// <summary>Hands the pointer-down, pointer-up, click and submit events it receives on to <see cref="Target"/>.</summary>
    public sealed class EventPropagation : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler
    {
        public GameObject? Target;

        public void OnPointerDown(PointerEvent eventData) => Pass(eventData, EventExecutor.PointerDown);

        public void OnPointerUp(PointerEvent eventData) => Pass(eventData, EventExecutor.PointerUp);

        public void OnPointerClick(PointerEvent eventData) => Pass(eventData, EventExecutor.PointerClick);

        public void OnSubmit(EventData eventData) => Pass(eventData, EventExecutor.Submit);

        private void Pass<T>(EventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
        {
            if (Target != null) EventExecutor.Execute(Target, eventData, function);
        }
    }

    /// <summary>
    /// Shifts the element horizontally with a target element: by the target's movement since
    /// <see cref="SetTargetTransform"/> (its anchored x minus the x then recorded), times <see cref="Magnification"/>,
    /// from the element's own position recorded then.
    /// </summary>
    public sealed class UIFocusedControl : ScriptBehaviour
    {
        public RectTransform? TargetTransform;
        public float Magnification = 1.0f;
        public Vector3 OldPosition;
        public Vector3 SelfPosition;
        private RectTransform? trans;

        protected override void OnWake()
        {
            trans = Transform as RectTransform;
            if (trans != null) SelfPosition = new Vector3(trans.AnchoredPosition.X, trans.AnchoredPosition.Y, 0);
        }

        /// <summary>Records where the target and the element stand now; set <see cref="TargetTransform"/> first.</summary>
        public void SetTargetTransform()
        {
            if (TargetTransform != null) OldPosition = TargetTransform.LocalPosition;
            SelfPosition = Transform.LocalPosition;
        }

        protected override void OnFrame()
        {
            if (TargetTransform == null || trans == null) return;
            float d = TargetTransform.AnchoredPosition.X - OldPosition.X;
            if (d == 0 || float.IsNaN(d)) return;
            trans.AnchoredPosition = new Vector2(SelfPosition.X + d * Magnification, SelfPosition.Y);
        }
    }

    /// <summary>Turns the key and completion events of the content's animation clips into events the scripts subscribe to.</summary>
    public sealed class AnimationFrameEventDispatcher : ScriptBehaviour
    {
        public sealed class AnimationEvent : RunaEvent<int>;

        public AnimationEvent onAnimationKeyEvent = new();
        public AnimationEvent onAnimationCompleteEvent = new();

        public void OnKeyEvent(int key) => onAnimationKeyEvent.Invoke(key);

        public void OnComplete() => onAnimationCompleteEvent.Invoke(0);
    }
}

namespace Game.UI.BlendModes
{
    /// <summary>The blend modes an image can ask for.</summary>
    public enum BlendMode
    {
        Normal,
        Darken,
        Multiply,
        ColorBurn,
        LinearBurn,
        Lighten,
        Screen,
        ColorDodge,
        LinearDodge,
        Overlay,
        SoftLight,
        HardLight,
        Difference,
        Exclusion,
    }

    /// <summary>A shader property of a blend-mode shader family and the value it starts with.</summary>
    public readonly record struct BlendShaderProperty(string Name, ShaderPropertyType Type, float Value);

    /// <summary>
    /// The blend-mode extension of the toolkit's <see cref="UIImage"/>: the shader families it supports, their
    /// default properties and the mode the image asks for. The image draws in that mode through a copy of its
    /// material with the mode's blend state (made once per material and mode). The modes that join the two
    /// colours by blending alone draw as their formulas say where the image is opaque: darken, multiply,
    /// lighten, screen, linear dodge (added in proportion to the image's alpha) and exclusion. Colour burn,
    /// linear burn, colour dodge, overlay, soft light, hard light and difference need the colours already drawn
    /// inside the shader, which the engine's blending does not give: they draw as normal.
    /// </summary>
    public sealed class UIImageExtension : ScriptBehaviour, RunaEngine.UI.IMaterialModifier
    {
        private static readonly string[] s_families = ["UIDefault", "UIHsbc"];

        private static readonly BlendShaderProperty[] s_defaults =
        [
            new("_Hue", ShaderPropertyType.Float, 0),
            new("_Saturation", ShaderPropertyType.Float, 0),
            new("_Brightness", ShaderPropertyType.Float, 0),
            new("_Contrast", ShaderPropertyType.Float, 0),
        ];

        [Persist] private BlendMode _blendMode = BlendMode.Normal;

        private Material? _base;
        private Material? _modified;
        private BlendMode _modifiedMode;

        public BlendMode BlendMode
        {
            get => _blendMode;
            set => _blendMode = value;
        }

        /// <summary>The image this extends (on the same object); null when there is none.</summary>
        public UIImage? Image => GetComponent<UIImage>();

        public IReadOnlyList<string> GetSupportedShaderFamilies() => s_families;

        public IReadOnlyList<BlendShaderProperty> GetDefaultShaderProperties() => s_defaults;

        /// <summary>The engine's blend state of a mode; null for normal and for the modes blending cannot give.</summary>
        public static BlendState? StateOf(BlendMode mode) => mode switch
        {
            BlendMode.Darken => new BlendState(BlendFactor.One, BlendFactor.One, BlendOperation.Min),
            BlendMode.Lighten => new BlendState(BlendFactor.One, BlendFactor.One, BlendOperation.Max),
            BlendMode.Multiply => new BlendState(BlendFactor.DstColor, BlendFactor.Zero),
            BlendMode.Screen => new BlendState(BlendFactor.One, BlendFactor.OneMinusSrcColor),
            BlendMode.LinearDodge => new BlendState(BlendFactor.SrcAlpha, BlendFactor.One),
            BlendMode.Exclusion => new BlendState(BlendFactor.OneMinusDstColor, BlendFactor.OneMinusSrcColor),
            _ => null,
        };

        /// <summary>The image's material in the chosen mode: a copy with the mode's blend state, kept until the material or the mode changes.</summary>
        public Material GetModifiedMaterial(Material baseMaterial)
        {
            if (StateOf(_blendMode) is not BlendState state) return baseMaterial;
            if (!ReferenceEquals(_base, baseMaterial) || _modifiedMode != _blendMode || _modified == null)
            {
                if (_modified != null) Destroy(_modified);
                _modified = new Material(baseMaterial) { Name = baseMaterial.Name + " (" + _blendMode + ")", Blend = state };
                _base = baseMaterial;
                _modifiedMode = _blendMode;
            }

            return _modified;
        }

        protected override void OnDestroyed()
        {
            if (_modified != null) Destroy(_modified);
            _modified = null;
            _base = null;
        }
    }
}
