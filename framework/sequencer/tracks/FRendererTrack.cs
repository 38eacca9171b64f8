using RunaEngine;

namespace nLoom.Dorvi.Runtime.Tracks;

/// <summary>
/// A track whose events write material values of the owner's renderer into a property block. All renderer
/// tracks of one owner share one block: the first of them to run in a frame clears it, each applies what has
/// gathered, so every track's values reach the renderer and the shared material is never touched. A sprite
/// renderer gets no block.
/// </summary>
public class FRendererTrack : FTrack
{
    /// <summary>The block one owner's renderer tracks share, with the frame it was last cleared at.</summary>
    public sealed class MaterialPropertyBlockInfo
    {
        internal readonly MaterialPropertyBlock _materialPropertyBlock = new();
        internal int _frameGotCleared;

        // The owner the block belongs to, so that blocks of destroyed owners can be dropped.
        internal readonly Transform? _owner;

        internal MaterialPropertyBlockInfo(Transform? owner) => _owner = owner;

        public MaterialPropertyBlock MaterialPropertyBlock => _materialPropertyBlock;

        public int FrameGotCleared => _frameGotCleared;

        /// <summary>Empties the block and records <paramref name="frame"/> as the frame it was cleared at.</summary>
        public void Clear(int frame)
        {
            _materialPropertyBlock.Clear();
            _frameGotCleared = frame;
        }
    }

    // Owner instance id (−1 for none) → block. Blocks of owners that no longer exist are dropped when the map
    // has doubled since the last sweep, so the sweep costs little per new owner.
    private static readonly Dictionary<int, MaterialPropertyBlockInfo> _materialPropertyBlocks = new();
    private static readonly List<int> s_deadKeys = new();
    private static int s_sweepAt = 16;

    private MaterialPropertyBlockInfo? _matPropertyBlockInfo;
    private Renderer? _renderer;

    public Renderer? Renderer => _renderer;

    public MaterialPropertyBlock? GetMaterialPropertyBlock() => _matPropertyBlockInfo != null ? _matPropertyBlockInfo._materialPropertyBlock : null;

    /// <summary>The block of the owner with instance id <paramref name="ownerInstanceId"/>, made empty on first use.</summary>
    public static MaterialPropertyBlockInfo GetMaterialPropertyBlockInfo(int ownerInstanceId) => GetInfo(ownerInstanceId, null);

    private static MaterialPropertyBlockInfo GetInfo(int key, Transform? owner)
    {
        if (_materialPropertyBlocks.TryGetValue(key, out MaterialPropertyBlockInfo? info)) return info;
        if (_materialPropertyBlocks.Count >= s_sweepAt) DropDeadOwners();
        info = new MaterialPropertyBlockInfo(owner);
        _materialPropertyBlocks.Add(key, info);
        return info;
    }

    /// <summary>How many owners have blocks (for tests of the clean-up).</summary>
    internal static int BlockCount => _materialPropertyBlocks.Count;

    internal static void DropDeadOwners()
    {
        foreach (KeyValuePair<int, MaterialPropertyBlockInfo> entry in _materialPropertyBlocks)
        {
            Transform? owner = entry.Value._owner;
            if ((object?)owner != null && owner == null) s_deadKeys.Add(entry.Key);
        }
        foreach (int key in s_deadKeys) _materialPropertyBlocks.Remove(key);
        s_deadKeys.Clear();
        s_sweepAt = Math.Max(16, _materialPropertyBlocks.Count * 2);
    }

    public override void Init()
    {
        Transform? owner = Owner;
        _renderer = owner != null ? owner.GetComponent<Renderer>() : null;
        if (_renderer != null && _renderer.GetType() == typeof(SpriteRenderer))
            _matPropertyBlockInfo = null;
        else
            _matPropertyBlockInfo = owner != null ? GetInfo(owner.InstanceId, owner) : GetInfo(-1, null);
        base.Init();
    }

    public override void UpdateEvents(int frame, float time)
    {
        MaterialPropertyBlockInfo? info = _matPropertyBlockInfo;
        if (info != null && info._frameGotCleared != frame) info.Clear(frame);
        base.UpdateEvents(frame, time);
        if (info != null && _renderer != null) _renderer.SetPropertyBlock(info._materialPropertyBlock);
    }

    public override void UpdateEventsEditor(int frame, float time)
    {
        MaterialPropertyBlockInfo? info = _matPropertyBlockInfo;
        if (info != null && info._frameGotCleared != frame) info.Clear(frame);
        base.UpdateEventsEditor(frame, time);
        if (info != null && _renderer != null) _renderer.SetPropertyBlock(info._materialPropertyBlock);
    }

    /// <summary>Stops the events, then empties the block (keeping its frame) and applies the empty block.</summary>
    public override void Stop()
    {
        base.Stop();
        MaterialPropertyBlockInfo? info = _matPropertyBlockInfo;
        if (info == null) return;
        info._materialPropertyBlock.Clear();
        if (_renderer != null) _renderer.SetPropertyBlock(info._materialPropertyBlock);
    }
}
