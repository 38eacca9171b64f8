// Authored fields without setters are written by the engine's loader from stored content.
#pragma warning disable CS0649

namespace nLoom.Dorvi.Runtime.Events.UI.Recruit;

using System.Globalization;
using nLoom.Dorvi.Runtime.Events.Audio;
using RunaEngine;

/// <summary>Plays the sound of the recruited card's quality: one asset path per quality, the quality taken from the runtime arguments when there are any.</summary>
[FEvent("UI/Recruit/Play Audio")]
public class FPlayAudioEvent : FEvent
{
    [Persist] private int _quality;
    [Persist] private List<string> _audioClipPath = new();
    [Persist] private float _volume = 1;
    [Persist] private bool _loop;
    [Persist] private bool _stopOnEnded;
    private readonly PathAudio _audio = new();

    /// <summary>The quality last read from the runtime arguments, or the authored one.</summary>
    public int Quality
    {
        get => _quality;
        set => _quality = value;
    }

    public List<string> AudioClipPaths => _audioClipPath;

    protected override void OnTrigger(float timeSinceTrigger)
    {
        FRuntimeArgs? args = Sequence.RuntimeArgs;
        if (args != null) _quality = args.CardQuality;
        if (_quality >= 0 && _quality < _audioClipPath.Count)
            _audio.Play(this, _audioClipPath[_quality], _volume, _loop);
        else
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Invalid quality: {0}, audio count: {1}", _quality, _audioClipPath.Count));
    }

    protected override void OnFinish() => _audio.End(_stopOnEnded);

    protected override void OnStop() => _audio.End(_stopOnEnded);
}
