using Platform.Tween;

namespace Hotfix.UI.Base;

/// <summary>A tween of one float from a start to an end value, written through a setter, with the tweening default ease (quadratic ease-out).</summary>
internal sealed class ValueTween : Tween
{
    private readonly float _from;
    private readonly float _to;
    private readonly Action<float> _set;

    public ValueTween(object target, float from, float to, float duration, Action<float> set) : base(duration)
    {
        Target = target;
        _from = from;
        _to = to;
        _set = set;
    }

    protected override void Apply(float progress)
    {
        float eased = 1f - (1f - progress) * (1f - progress);
        _set(_from + (_to - _from) * eased);
    }

    /// <summary>Tweens the graphic's alpha to <paramref name="alpha"/>.</summary>
    public static ValueTween Alpha(RunaEngine.UI.Graphic graphic, float alpha, float duration) =>
        Tweens.Play(new ValueTween(graphic, graphic.Color.A, alpha, duration, a =>
        {
            RunaEngine.Color c = graphic.Color;
            c.A = a;
            graphic.Color = c;
        }));
}
