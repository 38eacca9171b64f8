using System.Globalization;
using Battle.Interface;
using Battle.View.Constants;
using nLoom.Core.Base;
using XlsxConvert.Auto.FunctionConf;

namespace Battle.View.Input.System;

/// <summary>Turns the logic's messages of one type into changes of view entities.</summary>
public interface IMessageProcessor : IBaseObject<ViewContexts>
{
    /// <summary>Handles one message; the message goes back to its pool right after, so nothing may keep it.</summary>
    void Process(IBattleMessage message);

    /// <summary>The message type id this processor is registered for.</summary>
    int GetMessageType();
}

/// <summary>
/// Base of the processor of one message class: bound to the battle's contexts by <c>Create(contexts)</c> (an
/// override of <c>OnCreate</c> runs the base first), handed each message of that class (and of its subclasses,
/// which share its id) as the class itself.
/// </summary>
public abstract class MessageProcessor<TMessage> : ViewContextsBridge, IMessageProcessor
    where TMessage : class, IBattleMessage, new()
{
    /// <exception cref="ArgumentException">The message is not a <typeparamref name="TMessage"/>: it was dispatched to the wrong processor.</exception>
    public void Process(IBattleMessage message)
    {
        if (message is not TMessage typed)
        {
            throw new ArgumentException(
                GetType().Name + " handles " + typeof(TMessage).Name + ", not " + (message?.GetType().Name ?? "null") + ".", nameof(message));
        }

        OnProcess(typed);
    }

    /// <summary>The processor's work on one message.</summary>
    protected abstract void OnProcess(TMessage message);

    /// <summary>
    /// The id of <typeparamref name="TMessage"/>. Ids are given out per message class while the process runs, so
    /// the only way to learn one is to ask a message of the class.
    /// </summary>
    public int GetMessageType() => new TMessage().GetMessageId();

    /// <summary>
    /// The tuning value of the function parameter table's row <paramref name="functionId"/>: its text read as a
    /// number in the invariant culture (the table's texts are written that way, whatever the player's culture) and
    /// truncated towards zero. A text that is no number gives 0 and an error line.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The table has no such row (the configuration reader has logged it).</exception>
    public int GetFunctionParam(int functionId)
    {
        FunctionConf_Function_Record record = ConfigReader.GetRecord<FunctionConf_Function_Record>("FunctionId", functionId)
            ?? throw new KeyNotFoundException("No function parameter for function id: " + functionId.ToString(CultureInfo.InvariantCulture));
        string text = record.FunctionParameter;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
        {
            return (int)value;
        }

        LogError(LogTagDef.InputLogTag, "Function param parse error, functionId: {0}, value: {1}", functionId, text);
        return 0;
    }
}
