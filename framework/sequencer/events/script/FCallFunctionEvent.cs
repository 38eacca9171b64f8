namespace nLoom.Dorvi.Runtime.Events.Script;

using System.Reflection;
using RunaEngine;

/// <summary>
/// Calls a method without parameters of a component on the owner, named by class and method, on the trigger and,
/// unless it calls only on the trigger, on every update (so twice in the update that reaches the event). The
/// names come with the sequence, so they bind only through <see cref="FScriptRegistry"/>; anything it does not
/// hold is logged and leaves the event unbound.
/// </summary>
[FEvent("Script/Call Function")]
public class FCallFunctionEvent : FEvent
{
    /// <summary>The methods Call Function may call: public instance ones.</summary>
    public const BindingFlags METHOD_FLAGS = BindingFlags.Instance | BindingFlags.Public;

    [Persist] private bool _callOnlyOnTrigger = true;
    [Persist] private string _className = "";
    [Persist] private string _methodName = "";
    private Type? _classType;
    private Component? _scriptReference;
    private Action<Component>? _call;

    public bool CallOnlyOnTrigger
    {
        get => _callOnlyOnTrigger;
        set => _callOnlyOnTrigger = value;
    }

    public string ClassName
    {
        get => _className;
        set => _className = value;
    }

    public string MethodName
    {
        get => _methodName;
        set => _methodName = value;
    }

    public bool IsBound => _call != null && _scriptReference != null;

    protected override void OnInit()
    {
        _call = null;
        _scriptReference = ScriptBinding.FindComponent(this, _className, out _classType);
        if (_scriptReference == null || _classType == null) return;
        FScriptMember? member = FScriptRegistry.FindMember(_classType, _methodName);
        _call = member != null ? member.GetCall() : null;
        if (_call == null) ScriptBinding.Unbound(this, $"the method '{_methodName}' of '{_className}', which is not a registered method");
    }

    protected override void OnTrigger(float timeSinceTrigger) => Call();

    protected override void OnUpdateEvent(float timeSinceTrigger)
    {
        if (!_callOnlyOnTrigger) Call();
    }

    private void Call()
    {
        if (_call != null && _scriptReference != null) _call(_scriptReference);
    }
}

/// <summary>The look-ups the script events share.</summary>
internal static class ScriptBinding
{
    /// <summary>
    /// The owner's component of the registered class <paramref name="className"/>; null without a class name, for
    /// a class the registry does not hold (logged), or when the owner has no such component.
    /// </summary>
    public static Component? FindComponent(FEvent evt, string className, out Type? classType)
    {
        classType = null;
        if (string.IsNullOrEmpty(className)) return null;
        classType = FScriptRegistry.ResolveClass(className);
        if (classType == null)
        {
            Unbound(evt, $"the class '{className}', which is not registered for sequence scripts");
            return null;
        }
        // An event being authored may not sit in a timeline yet.
        FTrack? track = evt.Track;
        Transform? owner = track != null && track.Timeline != null ? evt.Owner : null;
        return owner != null ? owner.GetComponent(classType) : null;
    }

    public static void Unbound(FEvent evt, string what) => EngineLog.Error($"the event '{evt.Name}' names {what}; it stays unbound");
}
