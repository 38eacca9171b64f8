namespace Quarn.Testing;

/// <summary>What the generated entity classes tell about their context's catalogue.</summary>
public static class Catalogues
{
    /// <summary>The flag components of an entity class, by their settable <c>is</c> properties, in ordinal order.</summary>
    public static string[] FlagNames(Type entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        return entity.GetProperties()
            .Where(p => p.Name.StartsWith("is", StringComparison.Ordinal) && p.Name != "isEnabled" && p.PropertyType == typeof(bool)
                && p.SetMethod?.IsPublic == true)
            .Select(p => p.Name.Substring(2))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
