namespace nLoom.Dorvi.Runtime.Events.UI;

using nLoom.Dorvi.Runtime.Events.Custom;

/// <summary>Raises the sequence's custom callback for the scripts that play user-interface sequences.</summary>
[FEvent("UI/Custom Callback")]
public class FCallbackEvent : FCustomCallbackEvent
{
}

/// <summary>Samples a named clip-based animation state of the owner over the event.</summary>
[FEvent("UI/Play Animation")]
public class FPlayAnimationEvent : FCustomPlayAnimationEvent
{
}

/// <summary>Holds clip-based animations on their first or last frame.</summary>
[FEvent("UI/Reset Animation")]
public class FResetAnimationEvent : FCustomResetAnimation
{
}
