namespace nLoom.Dorvi.Runtime.Events.Light;

using RunaEngine;

/// <summary>A tween of a property of the owner's light; without a light it does nothing.</summary>
public abstract class FLightEvent<T> : FTweenEvent<T> where T : FTweenBase, new()
{
    private RunaEngine.Light? _light;

    /// <summary>The owner's light, taken at initialisation.</summary>
    protected RunaEngine.Light? Light => _light;

    protected override void OnInit()
    {
        Transform? owner = Owner;
        _light = owner != null ? owner.GetComponent<RunaEngine.Light>() : null;
    }
}

/// <summary>Tweens the light's colour and puts back the colour it had at the trigger when stopped.</summary>
[FEvent("Light/Color")]
public class FLightColorEvent : FLightEvent<FTweenColor>
{
    private Color _startColor;

    public override void SetDefaultValues() => _tween = new FTweenColor(Color.White, Color.Red);

    // The trigger only saves the colour; the update that follows applies the first value.
    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (Light != null) _startColor = Light.Color;
    }

    protected override void ApplyProperty(float t)
    {
        if (Light != null) Light.Color = _tween.GetValue(t);
    }

    protected override void OnStop()
    {
        if (Light != null) Light.Color = _startColor;
    }
}

/// <summary>Tweens the light's intensity and puts back the intensity it had at the trigger when stopped.</summary>
[FEvent("Light/Intensity")]
public class FLightIntensityEvent : FLightEvent<FTweenFloat>
{
    private float _startIntensity;

    public override void SetDefaultValues() => _tween = new FTweenFloat(1, 2);

    protected override void OnTrigger(float timeSinceTrigger)
    {
        if (Light != null) _startIntensity = Light.Intensity;
    }

    protected override void ApplyProperty(float t)
    {
        if (Light != null) Light.Intensity = _tween.GetValue(t);
    }

    protected override void OnStop()
    {
        if (Light != null) Light.Intensity = _startIntensity;
    }

    /// <summary>Authoring: the owner is not saved while the tool previews the event.</summary>
    protected override void PreEvent()
    {
        Transform? owner = Owner;
        if (owner != null) owner.GameObject.HideFlags |= HideFlags.DontSave;
    }

    protected override void PostEvent()
    {
        Transform? owner = Owner;
        if (owner != null) owner.GameObject.HideFlags &= ~HideFlags.DontSave;
    }
}

/// <summary>Tweens the light's range; a stop applies the tween's start value.</summary>
[FEvent("Light/Range")]
public class FLightRangeEvent : FLightEvent<FTweenFloat>
{
    public override void SetDefaultValues() => _tween = new FTweenFloat(10, 20);

    protected override void ApplyProperty(float t)
    {
        if (Light != null) Light.Range = _tween.GetValue(t);
    }
}

/// <summary>Tweens the light's spot angle; a stop applies the tween's start value.</summary>
[FEvent("Light/Spot Angle")]
public class FLightSpotAngleEvent : FLightEvent<FTweenFloat>
{
    public override void SetDefaultValues() => _tween = new FTweenFloat(30, 45);

    protected override void ApplyProperty(float t)
    {
        if (Light != null) Light.SpotAngle = _tween.GetValue(t);
    }
}
