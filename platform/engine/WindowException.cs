namespace RunaEngine;

/// <summary>The window could not be created or used; the message is one line meant for the user.</summary>
public sealed class WindowException(string message) : Exception(message);
