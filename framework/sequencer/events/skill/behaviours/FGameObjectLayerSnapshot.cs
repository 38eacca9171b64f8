namespace nLoom.Dorvi.Runtime.Events.Skill.Behaviours;

using nLoom.Dorvi.Runtime.Tracks;
using RunaEngine;

/// <summary>
/// The render layers of an object and its descendants, recorded so that a layer change can be put back. A later
/// <see cref="Take"/> adds or overwrites records and never removes one, so after two overlapping changes the
/// object ends on the layer the first one set.
/// </summary>
public sealed class FGameObjectLayerSnapshot : ScriptBehaviour
{
    private readonly Dictionary<GameObject, int> _layers = new();
    private Action<Transform>? _record;

    protected override void OnWake() => HideFlags = HideFlags.HideInInspector | HideFlags.DontSave;

    /// <summary>Records the current layer of the object and of every descendant; only while the game runs.</summary>
    public void Take()
    {
        if (!Application.IsPlaying) return;
        Transform.TravelSelfAndChildren(_record ??= t => _layers[t.GameObject] = t.GameObject.Layer);
    }

    /// <summary>Gives every recorded object that still exists its recorded layer.</summary>
    public void Restore()
    {
        foreach (KeyValuePair<GameObject, int> entry in _layers)
        {
            if (entry.Key != null) entry.Key.Layer = entry.Value;
        }
    }
}
