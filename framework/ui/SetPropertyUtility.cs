using RunaEngine;

namespace nLoom.UI;

/// <summary>Setters that store a value only when it really changes, so that widgets redraw only then.</summary>
public static class SetPropertyUtility
{
    /// <summary>Stores <paramref name="newValue"/> unless both are null or the current value equals it; true when stored.</summary>
    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        if ((currentValue == null && newValue == null) || (currentValue != null && currentValue.Equals(newValue))) return false;
        currentValue = newValue;
        return true;
    }

    /// <summary>
    /// Stores <paramref name="newValue"/> unless the type's own equality calls the two equal; true when stored.
    /// Floats compare exactly, and NaN equals NaN under that equality.
    /// </summary>
    public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return false;
        currentValue = newValue;
        return true;
    }

    /// <summary>Stores <paramref name="newValue"/> unless all four components are exactly equal; true when stored.</summary>
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (currentValue.R == newValue.R && currentValue.G == newValue.G && currentValue.B == newValue.B && currentValue.A == newValue.A) return false;
        currentValue = newValue;
        return true;
    }
}
