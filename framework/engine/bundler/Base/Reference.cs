using nLoom.Bundler.Interface;
using nLoom.Bundler.Logs;

namespace nLoom.Bundler.Base;

/// <summary>
/// A reference count. Nothing stops it from going below 0: the bundle loader's counts must stay in step with
/// their dependencies' counts, so an unbalanced release is reported as an error line and the count is kept as
/// it is (collection treats a count of 0 or less as unreferenced).
/// </summary>
public class Reference : IReference
{
    protected int _references;

    public virtual void Retain() => _references++;

    public virtual void Release() => Subtract();

    public virtual int GetReferences() => _references;

    /// <summary>Takes one off the count and reports a count below 0.</summary>
    protected void Subtract()
    {
        _references--;
        if (_references < 0) Logger.LogError("Reference count below 0 after a release: {0}, refs: {1}", this, _references);
    }
}

/// <summary>Puts a loaded asset into one property of an engine component (a sprite into an image, say); stateless.</summary>
public abstract class PropertySetterProxy<T1, T2>
    where T1 : RunaEngine.Component
    where T2 : RunaEngine.EngineObject
{
    public abstract void Set(T1 target, T2? asset);
}
