namespace Battle.Logic.Thing.Behaviour;

/// <summary>The state ids of a thing's behaviour state machine.</summary>
public enum BehaviourType
{
    Idling = 0,
    Moving = 1,
    Casting = 2,
    Dead = 3,
    Appear = 4,
    OutOfControl = 5,
    Disappear = 6,
    Tunnel = 7,
}
