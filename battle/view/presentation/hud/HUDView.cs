using Battle.View.Base;
using nLoom.Core.Extensions.RunaEngine;
using Quarn.Battle.View;
using RunaEngine;

namespace Battle.View.HUD.Views;

/// <summary>
/// The behaviour on every display widget: it knows the entity the widget shows, plays the widget's legacy
/// animation from its first frame, and, when asked to, marks the entity destroyed once the animation has played.
/// The battle's pause disables it, so no widget removes itself while the battle stands still.
/// </summary>
public class HUDView : BattleViewBehaviour
{
    private ViewHUDEntity? _entity;
    private Animation? _animation;
    private bool _destroyWhenPlayFinished;

    /// <summary>The entity the widget shows now.</summary>
    public ViewHUDEntity? Entity => _entity;

    protected override void OnWake()
    {
        _animation = GetComponent<Animation>();
        _destroyWhenPlayFinished = false;
    }

    /// <summary>Plays the default clip from its first frame and enables the behaviour; nothing without an animation.</summary>
    public void PlayAnimation(bool autoDestroy)
    {
        if (_animation == null)
        {
            return;
        }

        _animation.Reset();
        _animation.Play();
        _destroyWhenPlayFinished = autoDestroy;
        Enabled = true;
    }

    /// <summary>Plays clip <paramref name="animationName"/> from its first frame; the behaviour's enabled state stays.</summary>
    public void PlayAnimation(string animationName, bool autoDestroy)
    {
        if (_animation == null)
        {
            return;
        }

        _animation.Reset();
        _animation.Play(animationName);
        _destroyWhenPlayFinished = autoDestroy;
    }

    public void Link(ViewHUDEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        _entity = entity;
        GameObject.Link(entity);
    }

    public void Stop() => Enabled = false;

    protected override void OnFrame()
    {
        if (_destroyWhenPlayFinished && _animation != null && !_animation.IsPlaying && _entity is { isEnabled: true })
        {
            _entity.isDestroyed = true;
        }
    }
}
