namespace nLoom.Core.Base;

/// <summary>An object with a two-step life: constructed empty, brought into use by Create, taken out of use by Destroy.</summary>
public interface IBaseObject
{
    void Create();
    void Destroy();
}

public interface IBaseObject<in T1> : IBaseObject
{
    void Create(T1 arg1);
}

public interface IBaseObject<in T1, in T2> : IBaseObject
{
    void Create(T1 arg1, T2 arg2);
}

public interface IBaseObject<in T1, in T2, in T3> : IBaseObject
{
    void Create(T1 arg1, T2 arg2, T3 arg3);
}

public interface IBaseObject<in T1, in T2, in T3, in T4> : IBaseObject
{
    void Create(T1 arg1, T2 arg2, T3 arg3, T4 arg4);
}

public interface IBaseObject<in T1, in T2, in T3, in T4, in T5> : IBaseObject
{
    void Create(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5);
}

/// <summary>
/// Base of services and records. Create runs OnCreate, Destroy runs OnDestroy; the destroyed flag is written
/// only after the hook returned, so a hook that throws leaves it unchanged. Neither call guards against repetition.
/// </summary>
public abstract class BaseObject : IBaseObject
{
    private protected bool _destroyed;

    public virtual void Create()
    {
        OnCreate();
        _destroyed = false;
    }

    public virtual void Destroy()
    {
        OnDestroy();
        _destroyed = true;
    }

    protected abstract void OnCreate();

    protected abstract void OnDestroy();

    /// <summary>Throws <see cref="BaseObjectDestroyedException"/> after Destroy until the next Create.</summary>
    protected void ThrowIfDestroyed()
    {
        if (_destroyed)
        {
            throw new BaseObjectDestroyedException();
        }
    }
}

public abstract class BaseObject<T1> : BaseObject, IBaseObject<T1>
{
    public virtual void Create(T1 arg1)
    {
        OnCreate(arg1);
        _destroyed = false;
    }

    protected override void OnCreate()
    {
    }

    protected abstract void OnCreate(T1 arg1);
}

public abstract class BaseObject<T1, T2> : BaseObject, IBaseObject<T1, T2>
{
    public virtual void Create(T1 arg1, T2 arg2)
    {
        OnCreate(arg1, arg2);
        _destroyed = false;
    }

    protected override void OnCreate()
    {
    }

    protected abstract void OnCreate(T1 arg1, T2 arg2);
}

public abstract class BaseObject<T1, T2, T3> : BaseObject, IBaseObject<T1, T2, T3>
{
    public virtual void Create(T1 arg1, T2 arg2, T3 arg3)
    {
        OnCreate(arg1, arg2, arg3);
        _destroyed = false;
    }

    protected override void OnCreate()
    {
    }

    protected abstract void OnCreate(T1 arg1, T2 arg2, T3 arg3);
}

public abstract class BaseObject<T1, T2, T3, T4> : BaseObject, IBaseObject<T1, T2, T3, T4>
{
    public virtual void Create(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        OnCreate(arg1, arg2, arg3, arg4);
        _destroyed = false;
    }

    protected override void OnCreate()
    {
    }

    protected abstract void OnCreate(T1 arg1, T2 arg2, T3 arg3, T4 arg4);
}

/// <summary>A created object holding one value: a result cell for routines that run across frames.</summary>
public class Box<T> : BaseObject<T>
{
    public T Value = default!;

    protected override void OnCreate(T value)
    {
        Value = value;
    }

    protected override void OnDestroy()
    {
        Value = default!;
    }
}

public class BaseObjectException : Exception
{
}

public class BaseObjectDestroyedException : BaseObjectException
{
}
