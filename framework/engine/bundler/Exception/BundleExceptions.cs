namespace nLoom.Bundler.Exception;

/// <summary>The base of every exception the asset loader raises; each kind carries only its message.</summary>
public class BundleException(string message) : System.Exception(message);

/// <summary>An asset path the manifest does not list.</summary>
public class BundleNoneConfigurationException(string message) : BundleException(message);

/// <summary>No search path gave the bundle (synchronous load).</summary>
public class BundleNotFoundException(string message) : BundleException(message);

/// <summary>No search path gave a bundle-creation request, or the request gave no bundle (asynchronous load).</summary>
public class BundleLoadFailedException(string message) : BundleException(message);

/// <summary>The bundle of an asynchronous loader was read before the loader was done.</summary>
public class BundleLoadNotFinishedException(string message) : BundleException(message);

/// <summary>An asset could not be loaded out of its bundle or out of the built-in resources.</summary>
public class BundleAssetLoadFailedException(string message) : BundleException(message);

/// <summary>An asset was used (instantiated, set on a component) before it finished loading.</summary>
public class BundleAssetNotReadyException(string message) : BundleException(message);

/// <summary>An asset that is not a scene object was asked to instantiate one.</summary>
public class BundleAssetTypeNotMatchException(string message) : BundleException(message);

/// <summary>The engine refused an asynchronous scene load.</summary>
public class BundleSceneLoadFailedException(string message) : BundleException(message);

/// <summary>An asynchronous processor was set up on the pool a second time.</summary>
public class AsyncRequestAlreadySetupException(string message) : BundleException(message);

// Kinds the loader declares for its tools and callers; the loader itself raises none of them.
public class BundleMixLoaderException(string message) : BundleException(message);

public class BundleRuleConflictException(string message) : BundleException(message);

public class BundleBuildFailedException(string message) : BundleException(message);

public class BundleInstanceNotFoundException(string message) : BundleException(message);

/// <summary>Distinct from the coroutine pool's exception of the same name.</summary>
public class CoroutinePoolInvalidStateException(string message) : BundleException(message);
