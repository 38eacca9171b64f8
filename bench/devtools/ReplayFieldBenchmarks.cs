using BenchmarkDotNet.Attributes;
using Game.Base.Console;
using RunaEngine;
using RunaEngine.EventSystems;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Quarn.Bench.DevTools;

/// <summary>
/// A paste of a 50 KB record (Base64, as the replay view's records are) over the whole text of the console's
/// replay field, as the console's template builds it, in one engine frame: Ctrl+A and Ctrl+V, then the frame's
/// canvas update. The replay field has no validation callback and no listener, so <see cref="Paste"/> is the
/// field's own cost; goal: well under a 16 ms frame. <see cref="PasteHeard"/> is the same paste into the field
/// with a listener of its changes (that does nothing): each unit then is a change of its own, with the whole
/// text made after it, as validation callbacks and listeners are promised; that cost grows with the square of
/// the length and belongs to the callbacks' contract.
/// </summary>
[MemoryDiagnoser]
public class ReplayFieldPasteBenchmarks
{
    private const int RecordLength = 50 * 1024;
    private EngineTestHost _host = null!;
    private InputField _field = null!;
    private InputField _heard = null!;
    private string _record = "";
    private string _other = "";
    private bool _odd;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineTestHost.Start();
        Screen.SetResolution(1280, 720, false);
        new GameObject("events", typeof(EventSystem));
        GameObject console = EngineObject.Instantiate(ConsoleTemplate.Build(null));
        _field = console.GetComponentsInChildren<InputField>(true).Single(f => f.Name == "Record");
        for (Transform? t = _field.Transform; t != null; t = t.Parent) t.GameObject.SetActive(true);
        _heard = EngineObject.Instantiate(_field.GameObject, _field.Transform.Parent, false).GetComponent<InputField>()!;
        _heard.OnValueChanged.AddListener(_ => { });
        var bytes = new byte[RecordLength / 4 * 3];
        new Random(7).NextBytes(bytes);
        _record = Convert.ToBase64String(bytes);
        // Each paste puts in the other of two records, so that every one changes the whole text.
        _other = "A" + _record[1..];
        foreach (InputField field in new[] { _heard, _field })
        {
            EventSystem.Current!.SetSelectedGameObject(field.GameObject);
            _host.Step();
            _odd = false;
            Paste();
            if (field.Text != _record) throw new InvalidOperationException("the paste did not fill the field: " + field.Text.Length);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PasteHeard()
    {
        EventSystem.Current!.SetSelectedGameObject(_heard.GameObject);
        Paste();
        EventSystem.Current!.SetSelectedGameObject(_field.GameObject);
    }

    [Benchmark]
    public void Paste()
    {
        Clipboard.Text = _odd ? _other : _record;
        _odd = !_odd;
        _host.Keys.Press(KeyCode.LeftControl);
        _host.Keys.Press(KeyCode.A);
        _host.Keys.Press(KeyCode.V);
        _host.Step();
    }
}
