namespace Quarn.SkillEditor.Runtime.Exceptions;

/// <summary>Two objects paired by a merge or a copy are not of the same class, or a list member is missing.</summary>
public class TypeMismatchException : Exception
{
    public TypeMismatchException(string message)
        : base(message)
    {
    }
}
