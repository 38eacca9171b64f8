using nLoom.Core.Loggers;
using Platform.Tween;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.UI;

namespace nLoom.UI;

public class ButtonSelectedEvent : RunaEvent<bool>;

/// <summary>
/// The UI system's button with a selected state (and an object shown while selected), an optional press-scale
/// animation, and a guard that drops clicks made while more than one finger touches the screen.
/// </summary>
public class UIButton : Button
{
    /// <summary>Seconds of every press-scale step.</summary>
    public const float ScaleDuration = 0.1f;

    [Persist] protected bool m_Selected;
    [Persist] protected GameObject? m_SelectedState;
    [Persist] protected bool m_ScaleOnPressDown;
    [Persist] protected float m_ScaleValueOnPressDown = 0.9f;
    [Persist] protected bool m_EnableClickEffect;

    private readonly ButtonSelectedEvent m_OnSelectedChange = new();
    private Vector3 m_PreScaleValue = Vector3.One;
    private Tween? m_RunningScaleTween;

    /// <summary>Stored for the scripts; no behaviour of the button reads it.</summary>
    public bool EnableClickEffect
    {
        get => m_EnableClickEffect;
        set => m_EnableClickEffect = value;
    }

    public ButtonSelectedEvent onSelectedChange => m_OnSelectedChange;

    public bool ScaleOnPressDown
    {
        get => m_ScaleOnPressDown;
        set => m_ScaleOnPressDown = value;
    }

    public float ScaleValueOnPressDown
    {
        get => m_ScaleValueOnPressDown;
        set => m_ScaleValueOnPressDown = value;
    }

    /// <summary>The object shown exactly while the button is selected.</summary>
    public GameObject? SelectedState
    {
        get => m_SelectedState;
        set
        {
            m_SelectedState = value;
            if (m_SelectedState != null) m_SelectedState.SetActive(m_Selected);
        }
    }

    public bool Selected
    {
        get => m_Selected;
        set
        {
            bool old = m_Selected;
            m_Selected = value;
            if (m_SelectedState != null) m_SelectedState.SetActive(value);
            if (old != value) m_OnSelectedChange.Invoke(value);
        }
    }

    protected override void OnWake()
    {
        base.OnWake();
        if (m_SelectedState != null) m_SelectedState.SetActive(m_Selected);
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        // A new press first undoes the running animation, so fast presses never add up their scales.
        if (m_RunningScaleTween is { IsPlaying: true })
        {
            m_RunningScaleTween.Kill();
            m_RunningScaleTween = null;
            Transform.LocalScale = m_PreScaleValue;
        }
        m_PreScaleValue = Transform.LocalScale;
        if (!m_ScaleOnPressDown) return;
        float s = m_ScaleValueOnPressDown;
        m_RunningScaleTween = Tweens.Play(TransformTweens.LocalScaleTo(Transform, new Vector3(s, s, s), ScaleDuration));
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        base.OnPointerUp(eventData);
        m_RunningScaleTween?.Kill();
        m_RunningScaleTween = null;
        if (!m_ScaleOnPressDown) return;
        var bounce = new Sequence();
        bounce.Append(TransformTweens.LocalScaleTo(Transform, m_PreScaleValue + new Vector3(0.1f, 0.1f, 0.1f), ScaleDuration));
        bounce.Append(TransformTweens.LocalScaleTo(Transform, m_PreScaleValue, ScaleDuration));
        m_RunningScaleTween = Tweens.Play(bounce);
    }

    public override void OnPointerClick(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        int touches = Input.TouchCount;
        if (touches < 2)
        {
            base.OnPointerClick(eventData);
            return;
        }
        Logger.Warning("OnPointerClick - frame: {0}, touch count: {1} > 1, click event skip.", Time.FrameCount, touches);
    }

    protected override void OnDestroyed()
    {
        m_RunningScaleTween?.Kill();
        m_RunningScaleTween = null;
        base.OnDestroyed();
    }
}
