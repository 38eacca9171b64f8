using System.Collections;
using nLoom.Core.Asynchronous;
using nLoom.Core.SpawnPools.Exceptions;
using RunaEngine;

namespace nLoom.Core.SpawnPools.Loaders;

/// <summary>
/// An asynchronous spawn. Its work runs <see cref="OnProcessLoad"/> to its end, which sets <see cref="GameObject"/>;
/// then <see cref="OnLoadCallback"/> sees the instance and the request is finished. The first
/// <see cref="GetGameObject"/> passes the instance to <see cref="OnGetGameObject"/> before handing it out. A load
/// that throws or produces nothing fails the request (<see cref="AsyncRequest.IsFailed"/>), so a routine waiting
/// on it goes on.
/// </summary>
public abstract class LoadAsyncRequest : AsyncRequest, ILoaderAsyncRequest
{
    /// <summary>Called on the first <see cref="GetGameObject"/> with the instance.</summary>
    public Action<GameObject?>? OnGetGameObject;

    private bool _preprocessBeforeGet;

    /// <summary>The instance the work produced.</summary>
    public GameObject? GameObject { get; set; }

    /// <summary>Called once, when the work has produced the instance.</summary>
    public Action<GameObject?>? OnLoadCallback { get; set; }

    /// <summary>Empties the instance, both callbacks and the first-get mark.</summary>
    public void Clear()
    {
        GameObject = null;
        OnLoadCallback = null;
        OnGetGameObject = null;
        _preprocessBeforeGet = false;
    }

    protected override void OnCreate() => Clear();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Clear();
    }

    protected override IEnumerator OnProcess()
    {
        yield return OnProcessLoad();
        GameObject? instance = GameObject;
        if (instance == null) throw new SpawnObjectLoadException("Please ensure object loaded in load process.");
        OnLoadCallback?.Invoke(instance);
        IsFinished = true;
    }

    /// <summary>The instance, once the request has finished; the first call passes it to <see cref="OnGetGameObject"/>.</summary>
    /// <exception cref="Core.Base.BaseObjectDestroyedException">The request has been destroyed.</exception>
    /// <exception cref="SpawnObjectNotReadyException">The request has not finished.</exception>
    public virtual GameObject? GetGameObject()
    {
        ThrowIfDestroyed();
        if (!IsFinished) throw new SpawnObjectNotReadyException();
        if (!_preprocessBeforeGet)
        {
            _preprocessBeforeGet = true;
            OnGetGameObject?.Invoke(GameObject);
        }
        return GameObject;
    }

    /// <summary>The load: a routine that sets <see cref="GameObject"/> before it ends.</summary>
    protected abstract IEnumerator OnProcessLoad();
}

/// <summary>
/// A spawn of an instance that is already there (taken from a pool). Its load ends in its first step, so the
/// whole request finishes inside its setup, with the load callback run, when a runner is free. Taken from and
/// given back to a process-wide pool.
/// </summary>
public sealed class LoadAsyncRequestOnLoaded : LoadAsyncRequest
{
    public static LoadAsyncRequestOnLoaded Create(GameObject instance)
    {
        LoadAsyncRequestOnLoaded request = ObjectPools.ObjectPool<LoadAsyncRequestOnLoaded>.Shared.Get();
        request.Create();
        request.GameObject = instance;
        return request;
    }

    protected override IEnumerator OnProcessLoad()
    {
        IsFinished = true;
        yield break;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ObjectPools.ObjectPool<LoadAsyncRequestOnLoaded>.Shared.Return(this);
    }
}
