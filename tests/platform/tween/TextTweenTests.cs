/*
 * Checks the typewriter tween in its rich and plain modes, and a height move, by stepping a test
 * engine an eighth of a second at a time. Durations are chosen so that each frame types one more
 * character.
 */
using RunaEngine;
using RunaEngine.Testing;
using RunaEngine.UI;

namespace Platform.Tween.Tests;

public class TextTweenTests
{
    [Fact]
    public void Typing_shows_whole_tags_with_the_next_character_and_closes_the_tags_still_open()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });
        Text text = new GameObject("text", typeof(RectTransform)).AddComponent<Text>();
        // Four visible characters over 0.5 seconds make one per frame of 0.125. Tags take no time:
        // at the second frame "b" brings its opening tag along, and a closing tag is added so that
        // the markup is valid.
        Tween typing = Tweens.Play(TextTweens.Typewrite(text, "a<color=red>bc</color>d", 0.5f, richText: true));
        Assert.Same(text, typing.Target);

        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add(text.Value);
        }

        Assert.Equal(["a", "a<color=red>b</color>", "a<color=red>bc</color>", "a<color=red>bc</color>d"], seen);
        Assert.True(typing.IsComplete);
    }

    [Fact]
    public void Plain_typing_counts_every_character_and_a_height_move_keeps_x_and_z()
    {
        using EngineTestHost host = EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });
        Text text = new GameObject("text", typeof(RectTransform)).AddComponent<Text>();
        // Without rich text the three characters of "<b>" are typed one by one, over three frames.
        Tweens.Play(TextTweens.Typewrite(text, "<b>", 0.375f, richText: false));
        var mover = new GameObject("mover");
        mover.Transform.LocalPosition = new Vector3(1, 2, 3);
        Tween rise = TransformTweens.LocalMoveY(mover.Transform, 6, 0.5f);
        rise.Ease = Ease.Linear;
        Tweens.Play(rise);

        host.Step();
        Assert.Equal("<", text.Value);
        Assert.Equal(new Vector3(1, 3, 3), mover.Transform.LocalPosition);
        // Four frames in all: the move ends on the fourth, y going from 2 to 6 by 1 a frame, while
        // the text, done after three, keeps its value.
        host.Frames(3);
        Assert.Equal("<b>", text.Value);
        Assert.Equal(new Vector3(1, 6, 3), mover.Transform.LocalPosition);
    }
}
