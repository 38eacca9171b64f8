namespace Platform.Ecs;

/// <summary>Marker of every component class. A component without public settable members is a flag.</summary>
public interface IComponent
{
}
