/*
 * Starts the music on the trigger and stops it on the finish or the stop, whichever comes first.
 * The player is looked up anew each time, and without one no call is made.
 */
namespace nLoom.Dorvi.Runtime.Events.UI;

using nLoom.Dorvi.Runtime.Adapter;
using RunaEngine;

/// <summary>Plays a background music id for the event's range through the runtime setting's background music player.</summary>
[FEvent("UI/Change Background Music")]
public class FChangeBackgroundMusicEvent : FEvent
{
    [Persist] private int _bgmId;
    private bool _isPlaying;

    public int BgmId
    {
        get => _bgmId;
        set => _bgmId = value;
    }

    private IBackgroundMusicPlayer? Player
    {
        get
        {
            FRuntimeSetting? setting = Sequence.RuntimeSetting;
            return setting != null ? setting.BackgroundMusicPlayer : null;
        }
    }

    protected override void OnTrigger(float timeSinceTrigger)
    {
        IBackgroundMusicPlayer? player = Player;
        if (player != null) player.Play(_bgmId);
        _isPlaying = true;
    }

    protected override void OnFinish() => StopMusic();

    protected override void OnStop() => StopMusic();

    private void StopMusic()
    {
        // Finish and stop may both arrive after one trigger; the flag lets only the first reach
        // the player, and a stop without a trigger does nothing.
        if (!_isPlaying) return;
        _isPlaying = false;
        IBackgroundMusicPlayer? player = Player;
        if (player != null) player.Stop(_bgmId);
    }
}
