namespace Game;

/// <summary>Base of the shell's own exceptions.</summary>
public class GameException : Exception
{
    public GameException()
    {
    }

    public GameException(string message)
        : base(message)
    {
    }
}
