using System.Collections;
using Battle.Interface;
using Game.Battle;
using nLoom.UI;
using Platform.Lua;
using RunaEngine;
using RunaEngine.UI;

namespace Game.Base.Console.Battle;

/// <summary>
/// The replay view: fetches the record of the running or the last battle as text, copies it to the clipboard, or
/// replays it through the scripts' battle manager.
/// </summary>
public class BattleReplays : ScriptBehaviour
{
    internal const string ExportRequest = "Battle.Com.Context.Command.Requests.GMs.GMExportBattleCommandsRequest";

    /// <summary>Logged when the battle manager refuses the replay because a battle still runs (its result may still show).</summary>
    internal const string BusyWarning = "A battle is still running (or its result still shows): leave it, then replay the record.";

    /// <summary>Logged, with the scripts' reason after it, when the battle manager refuses the record in the field.</summary>
    internal const string BadRecordWarning = "The record in the field cannot be replayed: ";

    [Persist] private UIButton? _btnFetchRecord;
    [Persist] private UIButton? _btnCopy;
    [Persist] private UIButton? _btnReplay;
    [Persist] private InputField? _content;

    internal void Assign(InputField content, UIButton? fetch = null, UIButton? copy = null, UIButton? replay = null)
    {
        (_content, _btnFetchRecord, _btnCopy, _btnReplay) = (content, fetch, copy, replay);
    }

    protected override void OnWake()
    {
        if (_btnFetchRecord != null) _btnFetchRecord.OnClick.AddListener(FetchRecord);
        if (_btnCopy != null) _btnCopy.OnClick.AddListener(CopyToClipboard);
        if (_btnReplay != null) _btnReplay.OnClick.AddListener(Replay);
    }

    public void FetchRecord() => StartRoutine(Fetch());

    private IEnumerator Fetch()
    {
        BattleService? host = BattleService.Instance;
        if (host == null)
        {
            ShowLastScriptRecord();
            yield break;
        }
        if (host.IsBattleEnded())
        {
            SetRecord(BattleTexts.Show(BattleTexts.Field(host.GetBattleResult(), "recordData")));
            yield break;
        }
        IBattleRequest? request = host.CreateRequest(ExportRequest);
        if (request == null) yield break;
        IBattleRespond respond = host.SendRequest(request);
        // Wait for the complete answer (it may be written on the logic thread), not for a fixed frame.
        yield return respond.Receive();
        if (BattleTexts.Answered(respond)) SetRecord(BattleTexts.Show(BattleTexts.Property(respond, "Records")));
    }

    /// <summary>Without a battle host the scripts' battle manager has the last battle's record; an empty one changes nothing.</summary>
    private void ShowLastScriptRecord()
    {
        LuaState? state = ConsoleScripts.State;
        if (state == null) return;
        using LuaTable manager = BattleManager(state);
        if (ConsoleScripts.CallMethod(manager, "GetLastRecord") is string { Length: > 0 } record) SetRecord(record);
    }

    private void SetRecord(string record)
    {
        if (_content != null) _content.Text = record;
    }

    public void CopyToClipboard()
    {
        if (_content != null) Clipboard.Text = _content.Text;
    }

    /// <summary>
    /// Replays the record in the field through the scripts and closes the console; nothing without a record or
    /// running scripts. When the battle manager answers false (a battle runs, so it starts none), or raises an
    /// error because the text is no record it can replay (cut short, not Base64, any other text), the console
    /// stays open on its log tab with a warning on top, so that the click is not lost without a word; the
    /// record stays in the field.
    /// </summary>
    public void Replay()
    {
        string record = _content != null ? _content.Text : "";
        LuaState? state = ConsoleScripts.State;
        if (record.Length == 0 || state == null) return;
        object? started;
        using (LuaTable manager = BattleManager(state))
        {
            try
            {
                started = ConsoleScripts.CallMethod(manager, "CoReplay", record);
            }
            catch (LuaException e)
            {
                Refuse(BadRecordWarning + e.Message);
                return;
            }
        }
        if (started is false)
        {
            Refuse(BusyWarning);
            return;
        }
        Console.Close();
    }

    // The framework log, and the console turns to its log tab, where the warning is the newest line: the replay
    // view has no line of its own to tell it on. The line names Replay; the warning is an argument, since the
    // scripts' reason may hold braces (their traceback follows it, which the log tab folds away).
    private static void Refuse(string warning)
    {
        nLoom.Core.Loggers.Logger.Warning(1, global::Game.LogTagDef.Game, "{0}", warning);
        Console.Open(0);
    }

    private static LuaTable BattleManager(LuaState state)
    {
        using LuaTable facade = ConsoleScripts.Facade(state);
        return ConsoleScripts.CallMethod(facade, "GetBattleManager") as LuaTable
            ?? throw new LuaException("GetBattleManager of \"" + ConsoleScripts.FacadePath + "\" returned no table.");
    }
}
