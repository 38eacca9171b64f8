namespace Battle.Com.Exceptions;

/// <summary>Root of the battle's exceptions: programming errors and broken set-up, never a rejected command.</summary>
public class BattleException : Exception
{
    /// <summary>A battle error without a message.</summary>
    public BattleException()
    {
    }

    /// <summary>A battle error with its message.</summary>
    public BattleException(string message) : base(message)
    {
    }

    /// <summary>A battle error with its message and the error that caused it.</summary>
    public BattleException(string message, Exception? innerException) : base(message, innerException)
    {
    }
}

/// <summary>An error of a skill's data or its use.</summary>
public class SkillException : BattleException
{
    /// <summary>A skill error with its message.</summary>
    public SkillException(string message) : base(message)
    {
    }
}

/// <summary>A skill level has no cast range.</summary>
public class NoSkillCastRangeDataException : SkillException
{
    /// <summary>The error for that skill and level.</summary>
    public NoSkillCastRangeDataException(int skillId, int level)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SkillId: {0}, SkillLevel: {1}", skillId, level))
    {
    }
}

/// <summary>A skill names a judge its data lacks.</summary>
public class SkillJudgeDataNotFoundException : SkillException
{
    /// <summary>The error with its message.</summary>
    public SkillJudgeDataNotFoundException(string message) : base(message)
    {
    }
}

/// <summary>An error of a unit's data or its use.</summary>
public class ThingException : BattleException
{
    /// <summary>A unit error with its message.</summary>
    public ThingException(string message) : base(message)
    {
    }
}

/// <summary>A property id names no combat value.</summary>
public class NotCombatValueException : ThingException
{
    /// <summary>The error with its message.</summary>
    public NotCombatValueException(string message) : base(message)
    {
    }
}

/// <summary>A level file could not be read: missing, empty or broken.</summary>
public class LevelDataLoadFailedException : BattleException
{
    /// <summary>The error naming the level file's path.</summary>
    public LevelDataLoadFailedException(string path) : base("Cannot load level at path: " + path)
    {
        Path = path;
    }

    /// <summary>The error naming the level file's path, with the reader's failure inside.</summary>
    public LevelDataLoadFailedException(string path, Exception? innerException) : base("Cannot load level at path: " + path, innerException)
    {
        Path = path;
    }

    /// <summary>The content path of the level file.</summary>
    public string Path { get; }
}

/// <summary>An object is of another class than the one required.</summary>
public class TypeMismatchException : BattleException
{
    /// <summary>The error naming the class required and the class met.</summary>
    public TypeMismatchException(Type expected, Type got)
        : base("Type mismatch, expected: " + expected.FullName + ", got: " + got.FullName)
    {
    }
}

/// <summary>A copied member has no counterpart on the other side.</summary>
public class PropertyNotFoundException : BattleException
{
    /// <summary>The error naming the class that lacks the member, and the member.</summary>
    public PropertyNotFoundException(Type type, string propName)
        : base("Property has not found! type: " + type.FullName + ", propName: " + propName)
    {
    }
}

/// <summary>Raised by a switch over an enumeration that meets a value it has no case for.</summary>
public class EnumValueUnhandledException<T> : BattleException where T : struct, Enum
{
    /// <summary>The error for the value, named by its member name or, for no member, its number.</summary>
    public EnumValueUnhandledException(T value)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unhandled enum value: {0}.{1}", typeof(T).Name,
            ValueText(value)))
    {
        Value = value;
    }

    // The member's name, or the number when no member has the value (a combination of flag bits included).
    private static string ValueText(T value) => Enum.GetName(value) ?? value.ToString("D");

    /// <summary>The value that was not handled.</summary>
    public T Value { get; }
}
