namespace nLoom.Dorvi.Runtime.Events.Script;

using System.Reflection;
using RunaEngine;

/// <summary>
/// Tweens a field or property of a component on the owner, named by class and member. The names come with the
/// sequence, so they bind only through <see cref="FScriptRegistry"/>: a class or member it does not hold, or a
/// member of another type than the tween's, is logged and leaves the event unbound, doing nothing.
/// </summary>
public abstract class FTweenVariableEvent<T> : FTweenEvent<T> where T : FTweenBase, new()
{
    /// <summary>The members a tween may write: public instance fields and properties.</summary>
    public const BindingFlags VARIABLE_FLAGS = BindingFlags.Instance | BindingFlags.Public;

    // The value type of the tween (float for FTweenFloat, …), the type the bound member must hold.
    private static readonly Type s_valueType = typeof(T).BaseType!.GetGenericArguments()[0];

    [Persist] private string _className = "";
    [Persist] private string _variableName = "";
    private Type? _classType;
    private Component? _scriptReference;
    private FScriptMember? _member;

    /// <summary>The full name of the component class; setting it binds again.</summary>
    public string ClassName
    {
        get => _className;
        set
        {
            _className = value;
            OnInit();
        }
    }

    /// <summary>The field or property of that class; setting it binds again.</summary>
    public string VariableName
    {
        get => _variableName;
        set
        {
            _variableName = value;
            OnInit();
        }
    }

    /// <summary>Whether the event is bound to a member of a component.</summary>
    public bool IsBound => _member != null && _scriptReference != null;

    protected override void OnInit()
    {
        _member = null;
        _scriptReference = ScriptBinding.FindComponent(this, _className, out _classType);
        if (_scriptReference == null || _classType == null || string.IsNullOrEmpty(_variableName)) return;
        FScriptMember? member = FScriptRegistry.FindMember(_classType, _variableName);
        if (member == null || member.IsMethod)
        {
            ScriptBinding.Unbound(this, $"the member '{_variableName}' of '{_className}', which is not a registered field or property");
            return;
        }
        if (member.ValueType != s_valueType)
        {
            ScriptBinding.Unbound(this, $"the member '{_variableName}' of '{_className}', which holds {member.ValueType} where the tween gives {s_valueType}");
            return;
        }
        _member = member;
    }

    /// <summary>The tween's value at <paramref name="t"/>, boxed.</summary>
    public abstract object GetValueAt(float t);

    /// <summary>Writes <paramref name="value"/> into the bound member; nothing when unbound.</summary>
    protected void Write<TValue>(TValue value)
    {
        if (_member == null || _scriptReference == null) return;
        _member.GetSetter<TValue>()!(_scriptReference, value);
    }
}

[FEvent("Script/Tween Float")]
public class FTweenFloatEvent : FTweenVariableEvent<FTweenFloat>
{
    public override void SetDefaultValues() => _tween = new FTweenFloat(0, 1);

    public override object GetValueAt(float t) => _tween.GetValue(t);

    protected override void ApplyProperty(float t) => Write(_tween.GetValue(t));
}

[FEvent("Script/Tween Color")]
public class FTweenColorEvent : FTweenVariableEvent<FTweenColor>
{
    public override void SetDefaultValues() => _tween = new FTweenColor(new Color(1, 1, 1, 0), new Color(1, 1, 1, 1));

    public override object GetValueAt(float t) => _tween.GetValue(t);

    protected override void ApplyProperty(float t) => Write(_tween.GetValue(t));
}

[FEvent("Script/Tween Vector2")]
public class FTweenVector2Event : FTweenVariableEvent<FTweenVector2>
{
    public override void SetDefaultValues() => _tween = new FTweenVector2(Vector2.Zero, Vector2.One);

    public override object GetValueAt(float t) => _tween.GetValue(t);

    protected override void ApplyProperty(float t) => Write(_tween.GetValue(t));
}

[FEvent("Script/Tween Vector3")]
public class FTweenVector3Event : FTweenVariableEvent<FTweenVector3>
{
    public override void SetDefaultValues() => _tween = new FTweenVector3(Vector3.Zero, Vector3.One);

    public override object GetValueAt(float t) => _tween.GetValue(t);

    protected override void ApplyProperty(float t) => Write(_tween.GetValue(t));
}

[FEvent("Script/Tween Vector4")]
public class FTweenVector4Event : FTweenVariableEvent<FTweenVector4>
{
    public override void SetDefaultValues() => _tween = new FTweenVector4(Vector4.Zero, Vector4.One);

    public override object GetValueAt(float t) => _tween.GetValue(t);

    protected override void ApplyProperty(float t) => Write(_tween.GetValue(t));
}
