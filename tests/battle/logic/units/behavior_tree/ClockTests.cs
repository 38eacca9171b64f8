/*
 * Checks how time reaches the behavior tree nodes. LogicNodeClock turns a frame clock's
 * fixed-point seconds into int milliseconds, and Wait and MaxTime compare one reading taken at
 * open with a later one taken at tick. The first two tests drive a FixedClock by hand; the last
 * feeds scripted readings instead, so that the gap between open and tick can be non-zero.
 */
using Battle.Logic.Base.AI.core;
using Battle.Logic.Base.Clocks;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Units.Tests;

public class ClockTests
{
    [Fact]
    public void The_logic_clock_gives_whole_milliseconds_and_stands_still_within_a_frame()
    {
        var clock = new FixedClock { StepDelta = FixedPoint.FromInt(1) / FixedPoint.FromInt(30) };
        var nodeClock = new LogicNodeClock(clock);
        var probed = new ProbedFactory(nodeClock);
        BehaviorTree wait = probed.Load("Wait{milliseconds=0}");
        BehaviorTree maxTime = probed.Load("MaxTime{maxTime=0}(P(Succeeder))");
        var blackboard = new Blackboard();

        var seen = new List<string>();
        foreach (int frames in new[] { 1, 99_999 })
        {
            for (int i = 0; i < frames; i++)
            {
                clock.Step();
            }

            // No step falls between open and tick, so the elapsed time is 0. Wait is still RUNNING
            // after 99,999 more frames because it opens again at each tick; a kept start time
            // would give SUCCESS here.
            seen.Add(nodeClock.GetMilliseconds() + " " + wait.Tick(blackboard) + " " + maxTime.Tick(blackboard));
        }

        // 1/30 s is raw 143165577, a hair over 33.333 ms: 33 ms after one frame, 3333333 ms after 100000.
        Assert.Equal(["33 RUNNING SUCCESS", "3333333 RUNNING SUCCESS"], seen);
        Assert.Equal(["Succeeder", "Succeeder"], probed.Trace);
    }

    [Fact]
    public void The_logic_clock_raises_past_the_32_bit_millisecond_range_instead_of_wrapping()
    {
        var clock = new FixedClock { TimeInSeconds = FixedPoint.FromInt(2_147_483) };
        var nodeClock = new LogicNodeClock(clock);
        Assert.Equal(2_147_483_000, nodeClock.GetMilliseconds());
        clock.TimeInSeconds = FixedPoint.FromInt(2_147_484);
        Assert.Throws<OverflowException>(() => nodeClock.GetMilliseconds());
        // Cut to 32 bits, 5,000,000,000 ms would become the plausible positive 705,032,704, so
        // checking for a negative result would not catch it.
        clock.TimeInSeconds = FixedPoint.FromInt(5_000_000);
        Assert.Throws<OverflowException>(() => nodeClock.GetMilliseconds());
    }

    [Theory]
    // Readings: open, then tick.
    [InlineData("Wait{milliseconds=5}", "100 105", "RUNNING")]
    [InlineData("Wait{milliseconds=5}", "100 106", "SUCCESS")]
    [InlineData("MaxTime{maxTime=5}(P(Runner))", "100 105", "RUNNING")]
    [InlineData("MaxTime{maxTime=5}(P(Runner))", "100 106", "FAILURE")]
    public void Wait_and_MaxTime_compare_the_clock_between_open_and_tick(string tree, string readings, string status)
    {
        var probed = new ProbedFactory(new ScriptedClock(readings.Split(' ').Select(int.Parse).ToArray()));
        // The limit itself is not yet over: 105 - 100 = 5 keeps running, 106 - 100 = 6 ends it.
        Assert.Equal(status, probed.Load(tree).Tick(new Blackboard()).ToString());
        Assert.Equal(tree.StartsWith("MaxTime", StringComparison.Ordinal) ? ["Runner"] : [], probed.Trace);
    }
}
