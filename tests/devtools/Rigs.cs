using System.Collections.Concurrent;
using Battle.Com.Context.Command;
using Battle.Com.Context.Message.State;
using Battle.Interface;
using Game.Base.Assemblies;
using Game.Battle;
using nLoom.Core.Base;
using Platform.Lua;
using RunaEngine;

namespace Game.Base.Tests;

/// <summary>A script client whose scripts are a chunk run by the test: it starts nothing itself after initialisation.</summary>
internal sealed class ChunkLuaClient : LuaClient
{
    protected override void OnLoadFinished()
    {
    }
}

/// <summary>
/// Running scripts for the console's tabs: a script client (the process's <see cref="LuaClient.Instance"/>) on its
/// own object, with <paramref name="chunk"/> run in its main state. Disposing it stops the scripts.
/// </summary>
internal sealed class ScriptRig : IDisposable
{
    private readonly ChunkLuaClient _client;

    public ScriptRig(string chunk)
    {
        _client = new GameObject("scripts").AddComponent<ChunkLuaClient>();
        _client.Initialize();
        _client.StartLua();
        State.DoString(chunk);
    }

    public LuaClient Client => _client;

    public LuaState State => _client.LuaState!;

    public void Dispose() => EngineObject.DestroyImmediate(_client.GameObject);
}

public sealed class RigLogicContext
{
    public int FrameDeltaInMilliseconds;
}

/// <summary>A logic that keeps the requests it is given for the test to answer, and ends the battle when told.</summary>
public sealed class RigLogic : BaseObject<object>, IBattleLogic
{
    public readonly ConcurrentQueue<IBattleRequest> Requests = new();

    public static RigLogic? Last { get; private set; }

    public event Action<object>? OnBattleEnded;

    protected override void OnCreate(object context) => Last = this;

    protected override void OnDestroy()
    {
    }

    public void EnterFrame()
    {
    }

    public void Poll()
    {
    }

    public bool TryDequeueMessage(out IBattleMessage? message)
    {
        message = null;
        return false;
    }

    public void EnqueueRequest(IBattleRequest request) => Requests.Enqueue(request);

    public void End(string record) => OnBattleEnded?.Invoke(new BattleEndedMessage { recordData = record });
}

public sealed class RigView : BaseObject<object>, IBattleView
{
    protected override void OnCreate(object context)
    {
    }

    protected override void OnDestroy()
    {
    }

    public void EnterFrame()
    {
    }

    public void EnqueueMessage(IBattleMessage message)
    {
    }
}

/// <summary>
/// A battle host (the process's <see cref="BattleService.Instance"/>) over the real request model and a logic the
/// test drives: requests wait until <see cref="Answer"/>. The host is not started, so nothing polls by itself.
/// </summary>
internal sealed class BattleHostRig : IDisposable
{
    private readonly BattleService _host = new();

    public BattleHostRig()
    {
        var modules = new ModuleRegistry(
        [
            ModuleRegistry.Program.Find(ModuleRegistry.BattleComModule)!,
            BattleModule.FromTypes(ModuleRegistry.BattleLogicModule,
                ("Battle.Logic.Base.BattleContext", typeof(RigLogicContext)), ("Battle.Logic.LogicController", typeof(RigLogic))),
            BattleModule.FromTypes(ModuleRegistry.BattleViewModule,
                ("Battle.View.Base.BattleContext", typeof(RigLogicContext)), ("Battle.View.ViewController", typeof(RigView))),
            ModuleRegistry.Program.Find(ModuleRegistry.SkillProtoModelModule)!,
        ]);
        _host.Create(new BattleContext { FrameDeltaInMilliseconds = 100 }, new AssemblyLoader(modules), false);
        Logic = RigLogic.Last!;
    }

    public RigLogic Logic { get; }

    /// <summary>Fills the one waiting request's respond and completes it.</summary>
    public void Answer<TRespond>(Action<TRespond> fill, bool result = true, string? error = null) where TRespond : BattleRespond
    {
        Assert.True(Logic.Requests.TryDequeue(out IBattleRequest? request));
        var respond = (TRespond)request!.GetRespond();
        fill(respond);
        respond.Result = result;
        respond.ErrorMessage = error;
        respond.Send();
    }

    public void Dispose() => _host.Destroy();
}
