using Game.Base.Assemblies;
using nLoom.Core.Base;

namespace Game.Battle;

/// <summary>A hook through which a level-editing tool could talk to a running battle.</summary>
public interface ILevelEditorCommunicator : IBaseObject<BattleService, AssemblyLoader>
{
}

/// <summary>The client's communicator: it talks to no tool, so creating and destroying it do nothing.</summary>
public sealed class LevelEditorCommunicator : BaseObject<BattleService, AssemblyLoader>, ILevelEditorCommunicator
{
    protected override void OnCreate(BattleService battleService, AssemblyLoader assemblyLoader)
    {
    }

    protected override void OnDestroy()
    {
    }
}
