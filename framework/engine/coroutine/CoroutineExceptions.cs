#if NLOOM_BUNDLER_COROUTINE
namespace nLoom.Bundler.Base.Coroutine;
#else
namespace nLoom.Core.Coroutine;
#endif

// System.Exception in full: in the asset loader's copy a namespace named Exception is in scope.
partial class CoroutinePoolException : System.Exception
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
