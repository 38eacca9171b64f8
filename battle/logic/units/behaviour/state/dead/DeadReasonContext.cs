using Battle.Logic.Thing.Things.Component.PropertiesOperations;
using Battle.Logic.Thing.Things.Component.PropertiesOperations.UserData;

namespace Battle.Logic.Thing.Behaviour.State.Dead.Component;

/// <summary>Why a thing died: what made the fatal change, and the changes of its health that led to it.</summary>
public class DeadReasonContext
{
    /// <summary>A skill or buff record's user data names the killer; a hole's names the tile.</summary>
    public PropertiesOperationUserData? UserData { get; set; }

    /// <summary>Every recorded change of the thing's current health, oldest first; owned by this context.</summary>
    public List<PropertyOperationRecord>? Records { get; set; }
}
