namespace Game.Resource.Exceptions;

/// <summary>The base of the resource layer's errors.</summary>
public class ResourceException : GameException
{
    public ResourceException()
    {
    }

    public ResourceException(string message)
        : base(message)
    {
    }
}

/// <summary>The bundle manifest could not be read or parsed; activation of the resources ends with it.</summary>
public class BundleManifestLoadFailedException(string message) : ResourceException(message);

/// <summary>Declared for the content tools; the client raises none.</summary>
public class BundleRuleFileNotFoundException(string message) : ResourceException(message);
