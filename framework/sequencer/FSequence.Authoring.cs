using RunaEngine;

namespace nLoom.Dorvi.Runtime;

public partial class FSequence
{
    // ---- owners ----

    /// <summary>
    /// Binds the first timeline of the first container (the main timeline) to <paramref name="newOwner"/> and
    /// re-finds the owners of the other timelines of that container below it: a timeline whose owner path
    /// continues the main timeline's path ("B/W" under "B") is bound to the descendant at the rest of the path
    /// ("W"), any other path is looked up below the new owner as it stands; a timeline whose path is not found
    /// keeps its owner, one whose path equals the main path is bound to the new owner itself. Timelines of other
    /// containers are untouched. <paramref name="calcOthers"/> is not read.
    /// </summary>
    public void ReplaceMainOwner(Transform newOwner, bool calcOthers = true)
    {
        if (_containers.Count == 0) return;
        List<FTimeline> timelines = _containers[0].Timelines;
        if (timelines.Count == 0) return;
        string mainPath = timelines[0].OwnerPath;
        timelines[0].SetOwner(newOwner);
        for (int i = 1; i < timelines.Count; i++)
        {
            FTimeline timeline = timelines[i];
            string rest = timeline.OwnerPath;
            if (rest == mainPath)
            {
                timeline.SetOwner(newOwner);
                continue;
            }
            if (mainPath.Length > 0 && rest.Length > mainPath.Length && rest[mainPath.Length] == '/' && rest.StartsWith(mainPath, StringComparison.Ordinal))
                rest = rest[(mainPath.Length + 1)..];
            Transform? found = newOwner != null && rest.Length > 0 ? newOwner.Find(rest) : null;
            if (found != null) timeline.SetOwner(found);
        }
    }

    /// <summary>Binds every timeline of every container to <paramref name="newOwner"/>.</summary>
    public void ReplaceOwner(Transform newOwner)
    {
        foreach (FContainer c in _containers)
        {
            foreach (FTimeline t in c.Timelines) t.SetOwner(newOwner);
        }
    }

    /// <summary>Binds the timelines whose owner is <paramref name="oldOwner"/> to <paramref name="newOwner"/>.</summary>
    public void ReplaceOwner(Transform oldOwner, Transform newOwner)
    {
        foreach (FContainer c in _containers)
        {
            foreach (FTimeline t in c.Timelines)
            {
                if (t.Owner == oldOwner) t.SetOwner(newOwner);
            }
        }
    }

    /// <summary>Binds the timelines whose scene object is named <paramref name="timelineName"/>.</summary>
    public void ReplaceOwner(string timelineName, Transform newOwner)
    {
        foreach (FContainer c in _containers)
        {
            foreach (FTimeline t in c.Timelines)
            {
                if (t.Name == timelineName) t.SetOwner(newOwner);
            }
        }
    }

    /// <summary>Binds the timelines whose owner path is <paramref name="ownerPath"/>.</summary>
    public void ReplaceOwnerByPath(string ownerPath, Transform newOwner)
    {
        foreach (FContainer c in _containers)
        {
            foreach (FTimeline t in c.Timelines)
            {
                if (t.OwnerPath == ownerPath) t.SetOwner(newOwner);
            }
        }
    }

    /// <summary>Binds each timeline to the new transform of the first pair whose old transform is its owner.</summary>
    public void ReplaceOwner((Transform OldOwner, Transform NewOwner)[] pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        foreach (FContainer c in _containers)
        {
            foreach (FTimeline t in c.Timelines)
            {
                foreach ((Transform oldOwner, Transform newOwner) in pairs)
                {
                    if (t.Owner != oldOwner) continue;
                    t.SetOwner(newOwner);
                    break;
                }
            }
        }
    }

    // ---- authoring ----

    /// <summary>A new scene object "FSequence" holding a new sequence with its content object and one container.</summary>
    public static FSequence CreateSequence() => CreateSequence(new GameObject("FSequence"));

    /// <summary>Adds a new sequence with its content object and one container to <paramref name="obj"/>.</summary>
    public static FSequence CreateSequence(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        FSequence sequence = obj.AddComponent<FSequence>();
        var content = new GameObject("SequenceContent") { HideFlags = HideFlags.HideInHierarchy };
        sequence.Content = content.Transform;
        sequence.Add(FContainer.Create(FContainer.DEFAULT_COLOR));
        sequence._version = FUtility.DORVI_VERSION;
        return sequence;
    }

    public void Add(FContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.SetId(_containers.Count);
        _containers.Add(container);
        container.SetSequence(this);
    }

    public void Remove(FContainer container)
    {
        if (!_containers.Remove(container)) return;
        container.SetSequence(null);
        UpdateContainerIds();
    }

    public void UpdateContainerIds()
    {
        for (int i = 0; i < _containers.Count; i++) _containers[i].SetId(i);
    }

    /// <summary>Rebuilds the lists of the whole tree from the scene hierarchy below the content object.</summary>
    public void Rebuild()
    {
        _containers.Clear();
        if (_content != null)
        {
            foreach (Transform child in _content)
            {
                FContainer? c = child.GetComponent<FContainer>();
                if (c == null) continue;
                _containers.Add(c);
                c.SetSequenceLink(this);
                c.Rebuild();
            }
        }
        UpdateContainerIds();
    }

    /// <summary>True when every container is empty.</summary>
    public bool IsEmpty()
    {
        foreach (FContainer c in _containers)
        {
            if (!c.IsEmpty()) return false;
        }
        return true;
    }

    /// <summary>True when some container has a timeline.</summary>
    public bool HasTimelines()
    {
        foreach (FContainer c in _containers)
        {
            if (c.Timelines.Count > 0) return true;
        }
        return false;
    }
}
