namespace Game.Battle.Toolset.Interafce;

/// <summary>The host's debug drawing service; only the debug drawing systems call it, and the view does not add them.</summary>
public interface IDebugGizmos
{
}
