namespace nLoom.Core.SpawnPools.Exceptions;

public class SpawnPoolException : Exception
{
    public SpawnPoolException()
    {
    }

    public SpawnPoolException(string message)
        : base(message)
    {
    }
}

/// <summary>A load produced no instance.</summary>
public class SpawnObjectLoadException : SpawnPoolException
{
    public SpawnObjectLoadException()
    {
    }

    public SpawnObjectLoadException(string message)
        : base(message)
    {
    }
}

/// <summary>An asynchronous spawn was asked for its instance before it finished.</summary>
public class SpawnObjectNotReadyException : SpawnPoolException
{
}

public class SpawnAsyncRequestAlreadySetupException : SpawnPoolException
{
}
