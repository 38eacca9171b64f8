using Platform.Tween;
using RunaEngine;
using RunaEngine.UI;

namespace nLoom.UI;

/// <summary>The UI system's scroll view with a tweened move to a normalised position.</summary>
public class UIScrollRect : ScrollRect
{
    private bool _isPlaying;

    /// <summary>A move started by <see cref="DoNormalizedPosition"/> runs: it has neither completed nor been killed.</summary>
    public bool IsPlaying => _isPlaying;

    /// <summary>Moves the normalised position from where it is to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public Tween DoNormalizedPosition(Vector2 target, float duration)
    {
        _isPlaying = true;
        Tween tween = ValueTweens.To(() => NormalizedPosition, v => NormalizedPosition = v, target, duration);
        tween.Target = this;
        tween.OnComplete = () => _isPlaying = false;
        // A killed move runs no more either: without this the flag would stay set for good.
        tween.OnKill = () => _isPlaying = false;
        return Tweens.Play(tween);
    }
}
