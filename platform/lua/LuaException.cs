namespace Platform.Lua;

/// <summary>An error raised in Lua, or a value that does not convert to the type asked for; the message carries the Lua traceback where there is one.</summary>
public class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// The error of a call into Lua that failed: its message names where it failed and carries its traceback,
    /// so a C# function passing it on to its Lua caller adds neither again.
    /// </summary>
    internal bool FromFailedCall { get; init; }
}
