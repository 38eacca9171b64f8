namespace nLoom.Dorvi.Runtime.Events.Skill.Behaviours;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// The playback speeds (clip-animation states, animators, particle systems) and renderer sorting layers of an
/// object and its descendants, recorded so that they can be scaled and put back. A component or animation state
/// without a record is left alone. The two snapshot kinds that use it differ only in how they visit: the
/// run-time one visits the object's own component twice (the second visit writes the same value again).
/// </summary>
internal sealed class SpeedRecord
{
    private readonly Dictionary<Transform, Dictionary<string, float>> _animationSpeed = new(16);
    private readonly Dictionary<Transform, float> _animatorSpeed = new(16);
    private readonly Dictionary<Transform, float> _particleSpeed = new(16);
    private readonly Dictionary<Transform, int> _sortingLayer = new(16);
    private readonly bool _visitOwnTwice;

    public SpeedRecord(bool visitOwnTwice) => _visitOwnTwice = visitOwnTwice;

    private void Visit<T>(Transform root, Action<T> visitor) where T : Component
    {
        if (_visitOwnTwice) Game_Object.FInstantiateEvent.Snapshot.TravelSelfAndChildren(root, visitor);
        else root.TravelSelfAndChildren(visitor);
    }

    public void Take(Transform root)
    {
        Visit<Animation>(root, a =>
        {
            var states = new Dictionary<string, float>();
            foreach (AnimationState state in a) states[state.Name] = state.Speed;
            _animationSpeed[a.Transform] = states;
        });
        Visit<Animator>(root, a => _animatorSpeed[a.Transform] = a.Speed);
        Visit<ParticleSystem>(root, p => _particleSpeed[p.Transform] = p.Main.SimulationSpeed);
        Visit<Renderer>(root, r => _sortingLayer[r.Transform] = r.SortingLayerId);
    }

    /// <summary>Every recorded speed times <paramref name="scale"/>; sorting layers stay.</summary>
    public void Apply(Transform root, float scale) => SetSpeeds(root, scale, false);

    public void Restore(Transform root) => SetSpeeds(root, 1, true);

    private void SetSpeeds(Transform root, float scale, bool sortingLayers)
    {
        Visit<Animation>(root, a =>
        {
            if (!_animationSpeed.TryGetValue(a.Transform, out Dictionary<string, float>? states)) return;
            foreach (AnimationState state in a)
            {
                if (states.TryGetValue(state.Name, out float speed)) state.Speed = scale * speed;
            }
        });
        Visit<Animator>(root, a =>
        {
            if (_animatorSpeed.TryGetValue(a.Transform, out float speed)) a.Speed = scale * speed;
        });
        Visit<ParticleSystem>(root, p =>
        {
            if (_particleSpeed.TryGetValue(p.Transform, out float speed)) p.Main.SimulationSpeed = scale * speed;
        });
        if (!sortingLayers) return;
        Visit<Renderer>(root, r =>
        {
            if (_sortingLayer.TryGetValue(r.Transform, out int layer)) r.SortingLayerId = layer;
        });
    }
}
