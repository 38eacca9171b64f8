using RunaEngine;

namespace Platform.Tween;

/// <summary>Changes of a value that the caller reads and writes itself (a shader value, a widget's property).</summary>
public static class ValueTweens
{
    /// <summary>
    /// A change from what <paramref name="getter"/> answers when the tween begins to <paramref name="end"/>, each
    /// point written through <paramref name="setter"/>. Made unplayed and linear, without a target.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>The same change of a two-component value, both components by the one progress.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new ValueTween<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    private sealed class ValueTween<T> : Tween
    {
        private readonly Func<T> _getter;
        private readonly Action<T> _setter;
        private readonly T _end;
        private readonly Func<T, T, float, T> _between;
        private T _start = default!;

        public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> between)
            : base(duration)
        {
            ArgumentNullException.ThrowIfNull(getter);
            ArgumentNullException.ThrowIfNull(setter);
            _getter = getter;
            _setter = setter;
            _end = end;
            _between = between;
        }

        protected override void OnBegin() => _start = _getter();

        // The end is written as given, not as the last point of the sum, so a finished change lands exactly on it.
        protected override void Apply(float progress) => _setter(progress >= 1f ? _end : _between(_start, _end, progress));
    }
}
