namespace RunaEngine.UI;

/// <summary>The base of the UI system's behaviours.</summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>
    /// The object's rectangle changed its size: raised inside the setter or layout pass that changed it, after
    /// the rectangles below it were laid out again.
    /// </summary>
    protected virtual void OnRectSizeChanged()
    {
    }

    internal void RaiseRectSizeChanged()
    {
        if (!_live || IsMarked) return;
        try
        {
            OnRectSizeChanged();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
