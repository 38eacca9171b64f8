namespace Battle.Com.Exceptions;

/// <summary>Root of the battle's exceptions: programming errors and broken set-up, never a rejected command.</summary>
public class BattleException : Exception
{
    public BattleException()
    {
    }

    public BattleException(string message) : base(message)
    {
    }

    public BattleException(string message, Exception? innerException) : base(message, innerException)
    {
    }
}

public class SkillException : BattleException
{
    public SkillException(string message) : base(message)
    {
    }
}

public class NoSkillCastRangeDataException : SkillException
{
    public NoSkillCastRangeDataException(int skillId, int level)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SkillId: {0}, SkillLevel: {1}", skillId, level))
    {
    }
}

public class SkillJudgeDataNotFoundException : SkillException
{
    public SkillJudgeDataNotFoundException(string message) : base(message)
    {
    }
}

public class ThingException : BattleException
{
    public ThingException(string message) : base(message)
    {
    }
}

public class NotCombatValueException : ThingException
{
    public NotCombatValueException(string message) : base(message)
    {
    }
}

public class LevelDataLoadFailedException : BattleException
{
    public LevelDataLoadFailedException(string path) : base("Cannot load level at path: " + path)
    {
    }
}

public class TypeMismatchException : BattleException
{
    public TypeMismatchException(Type expected, Type got)
        : base("Type mismatch, expected: " + expected.FullName + ", got: " + got.FullName)
    {
    }
}

public class PropertyNotFoundException : BattleException
{
    public PropertyNotFoundException(Type type, string propName)
        : base("Property has not found! type: " + type.FullName + ", propName: " + propName)
    {
    }
}

/// <summary>Raised by a switch over an enumeration that meets a value it has no case for.</summary>
public class EnumValueUnhandledException<T> : BattleException where T : struct, Enum
{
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
