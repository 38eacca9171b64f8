namespace Quarn.SkillEditor.Runtime.Exceptions;

/// <summary>Adding, subtracting or or-ing two member values failed in the table-driven merge.</summary>
public class ElementAddFailedException : Exception
{
    public ElementAddFailedException(string message)
        : base(message)
    {
    }
}
