/*
 * Errors the framework throws, each pairing what went wrong with advice on avoiding it. The sealed
 * types take only a message and pass a fixed hint to EcsException, which joins both in the
 * inherited Message and also keeps them apart. Invariant formats the numbers put into such
 * messages, as Group does with its counts.
 */
namespace Platform.Ecs;

/// <summary>Base of every error the framework raises; <see cref="hint"/> says how to avoid it.</summary>
public class EcsException : Exception
{
    /// <summary>
    /// The hint must not be null, as its length is read before the base constructor runs; an empty
    /// one adds no line break.
    /// </summary>
    public EcsException(string message, string hint)
        : base(hint.Length == 0 ? message : message + "\n" + hint)
    {
        this.message = message;
        this.hint = hint;
    }

    /// <summary>The message without the hint.</summary>
    public string message { get; }

    public string hint { get; }

    /// <summary>The error of a unique component's setter when its entity already exists.</summary>
    public static EcsException UniqueAlreadySet(string componentName, string contextName, string fullClassName)
    {
        // Lowers the first letter only, so Health yields healthEntity in the hint; an empty name
        // throws here.
        var lower = char.ToLowerInvariant(componentName[0]) + componentName.Substring(1);
        return new EcsException(
            "Could not set " + componentName + "!\n" + contextName + " already has an entity with " + fullClassName + "!",
            "You should check if the context already has a " + lower + "Entity before setting it or use context.Replace" + componentName + "().");
    }
}

public sealed class ComponentAlreadyPresentException(string message)
    : EcsException(message, "Check the has-property first, or use Replace.");

public sealed class ComponentMissingException(string message)
    : EcsException(message, "Check the has-property first.");

public sealed class EntityDestroyedException(string message)
    : EcsException(message, "A destroyed entity can no longer change.");

public sealed class DuplicateKeyException(string message)
    : EcsException(message, "A primary index holds one entity per key.");

/// <summary>
/// Group.GetSingleEntity returns null for no members and raises this from two up, while the list's
/// SingleEntity raises it for an empty list too.
/// </summary>
public sealed class SingleEntityException(string message)
    : EcsException(message, "Exactly one entity was expected.");

public sealed class EntityIndexNotFoundException(string message)
    : EcsException(message, "Register the index before looking it up.");

public sealed class DuplicateEntityIndexException(string message)
    : EcsException(message, "Each index name is registered once per context.");

public sealed class EntityRetainException(string message)
    : EcsException(message, "An owner holds an entity at most once.");

public sealed class EntityReleaseException(string message)
    : EcsException(message, "Only an owner that holds the entity can release it.");

internal static class Invariant
{
    /// <summary>
    /// Keeps a negative number's sign the same under every user culture.
    /// </summary>
    public static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
