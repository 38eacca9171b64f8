#if NLOOM_BUNDLER_COROUTINE
namespace nLoom.Bundler.Base.Coroutine;
#else
namespace nLoom.Core.Coroutine;
#endif

partial class CoroutinePoolException : Exception
{
    public CoroutinePoolException()
    {
    }

    public CoroutinePoolException(string message) : base(message)
    {
    }
}

/// <summary>A runner was asked to start a task while it runs one.</summary>
partial class CoroutinePoolInvalidStateException(string message) : CoroutinePoolException(message);

partial class CoroutineRunnerExistInIdleListException(string message) : CoroutinePoolException(message);
