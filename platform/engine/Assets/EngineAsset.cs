namespace RunaEngine;

/// <summary>
/// The base of the engine's assets (textures, sprites, materials, clips, meshes, text and data assets). Assets
/// live outside every scene: they get no calls, are shared by reference between the objects that use them and
/// are copied only by <c>Instantiate</c>. Destroying one (or unloading the bundle it came from with its objects)
/// makes every reference to it equal null.
/// </summary>
public abstract class EngineAsset : EngineObject
{
    private string _name = "";

    private protected EngineAsset()
    {
        EngineRuntime.Current.Outside.Add(this);
    }

    public override string Name
    {
        get => _name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _name = value;
        }
    }

    /// <summary>A new asset with the same content (the copy of <c>Instantiate</c>).</summary>
    internal virtual EngineAsset CloneAsset() => throw new NotSupportedException($"a {GetType().Name} cannot be copied");

    internal override void MarkForDestroy(EngineRuntime rt)
    {
        _state = ObjectState.Marked;
        rt.DestroyQueue.Add(this);
    }

    internal override void TearDown(EngineRuntime rt)
    {
        _state = ObjectState.TearingDown;
        _state = ObjectState.Dead;
        rt.Outside.Remove(this);
    }
}

/// <summary>The bundle entry an asset was decoded from: the main asset (<see cref="Sub"/> −1) or one of its sub-assets.</summary>
internal sealed record AssetOrigin(AssetBundle Bundle, int Entry, int Sub);
