using Battle.View.Input.System;
using Quarn.Battle.View;

namespace Battle.View.Input;

/// <summary>The first group of the view frame: input from the battle logic, that is its messages.</summary>
public class InputSystems : Feature
{
    public InputSystems(ViewContexts contexts)
    {
        MessageSystem = new MessageSystem(contexts);
        Add(MessageSystem);
    }

    internal MessageSystem MessageSystem { get; }
}
