namespace Platform.Tween;

/// <summary>Changes of a value that the caller reads and writes itself (a shader value, a widget's property).</summary>
public static class ValueTweens
{
    /// <summary>
    /// A change from what <paramref name="getter"/> answers when the tween begins to <paramref name="end"/>, each
    /// point written through <paramref name="setter"/>. Made unplayed and linear, without a target.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => new FloatTween(getter, setter, end, duration);

    private sealed class FloatTween : Tween
    {
        private readonly Func<float> _getter;
        private readonly Action<float> _setter;
        private readonly float _end;
        private float _start;

        public FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
            : base(duration)
        {
            ArgumentNullException.ThrowIfNull(getter);
            ArgumentNullException.ThrowIfNull(setter);
            _getter = getter;
            _setter = setter;
            _end = end;
        }

        protected override void OnBegin() => _start = _getter();

        protected override void Apply(float progress) => _setter(progress >= 1f ? _end : _start + (_end - _start) * progress);
    }
}
