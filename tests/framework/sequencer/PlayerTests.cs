/*
 * Checks that a sequence player initialises its list on start, plays it in order and returns to
 * index -1.
 */
namespace nLoom.Dorvi.Runtime.Tests;

[Collection(EngineCollection.Name)]
public sealed class PlayerTests : EngineTest
{
    [Fact]
    public void A_player_initialises_its_sequences_at_start_plays_them_in_turn_and_ends_idle()
    {
        var order = new List<string>();
        var player = new RunaEngine.GameObject("player").AddComponent<FSequencePlayer>();
        for (int i = 0; i < 3; i++)
        {
            FSequence s = NewSequence(3);
            s.Name = "S" + i;
            s.OnFinishedCallback.AddListener(f => order.Add(f.Name));
            player.Sequences.Add(s);
        }

        Host.Frames(1);
        Assert.True(player.Sequences.TrueForAll(s => s!.IsInit));
        Assert.Equal(0, player.CurrentSequence);
        // Three sequences of 3 frames need about 9 frames, so 30 leave ample room for the
        // hand-over from one to the next.
        Host.Frames(30);

        Assert.Equal(["S0", "S1", "S2"], order);
        Assert.Equal(-1, player.CurrentSequence);
        Assert.False(player.IsPlaying);
    }
}
