namespace nLoom.Dorvi.Runtime.Events.Skill.Behaviours;

using RunaEngine;

/// <summary>
/// The playback speeds and sorting layers of its object and the object's descendants, for an authoring editor
/// that previews a spawned effect at the sequence's speed. Every operation does nothing unless the game runs.
/// </summary>
public sealed class FGameObjectSnapshot : ScriptBehaviour
{
    private readonly SpeedRecord _record = new(visitOwnTwice: false);

    protected override void OnWake() => HideFlags = HideFlags.HideInInspector | HideFlags.DontSave;

    public void Take()
    {
        if (Application.IsPlaying) _record.Take(Transform);
    }

    public void Apply(float scale)
    {
        if (Application.IsPlaying) _record.Apply(Transform, scale);
    }

    public void Restore()
    {
        if (Application.IsPlaying) _record.Restore(Transform);
    }
}
