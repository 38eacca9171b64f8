/*
 * Tests MethodInvoker, which runs callbacks and routines after delays, in loops or at once, on a
 * countdown scaled by TimeScale. The host advances a fixed 0.125 seconds a frame, so each delay
 * turns into a countable number of frames. In the two timing tests a Driver makes the calls in
 * frame 2, and the callbacks note how many frames later they ran. The driver must be created
 * before the invoker, so that its hook runs first in the frame. The other tests call the invoker
 * directly between frames.
 */
using System.Collections;
using System.Globalization;
using nLoom.Core.Behaviours;
using RunaEngine;
using RunaEngine.Testing;

namespace nLoom.Engine.Tests;

[Collection(EngineCollection.Name)]
public class MethodInvokerTests
{
    /// <summary>
    /// 0.125 is exact in binary, so repeated steps add up without rounding: 0.25 seconds is 2
    /// frames and 0.5 is 4.
    /// </summary>
    private static EngineTestHost Start() => EngineTestHost.Start(new EngineOptions { FrameStep = 0.125f });

    /// <summary>
    /// Makes the call in frame 2 from a driver and traces each run of the action: "call" inside the call,
    /// "+k" in the k-th frame after the calling frame. A loop's action returns true at its third run; an
    /// invoked routine traces its steps.
    /// </summary>
    [Theory]
    [InlineData("delay 0.5", 1f, "+4")]
    [InlineData("delay 0.5", 2f, "+2")]
    [InlineData("delay 0.5", 0f, "")]
    [InlineData("delay 0", 1f, "call")]
    [InlineData("delay -1", 1f, "call")]
    [InlineData("delay NaN", 1f, "call")]
    [InlineData("loop 0.25", 1f, "call +2 +4")]
    [InlineData("loop 0.25 late", 1f, "+2 +4 +6")]
    [InlineData("invoke", 1f, "call +1 +2")]
    public void Callbacks_run_in_the_frames_their_scaled_countdown_gives(string call, float scale, string expected)
    {
        using EngineTestHost host = Start();
        var runs = new List<string>();
        MethodInvoker invoker = null!;
        int callFrame = 2;
        bool inCall = false;
        // The flag tells a run inside the call itself from a later run in the same frame, which
        // would show as "+0".
        void Note() => runs.Add(inCall ? "call" : "+" + (Time.FrameCount - callFrame).ToString(CultureInfo.InvariantCulture));
        IEnumerator Steps()
        {
            for (int i = 0; i < 3; i++)
            {
                Note();
                yield return null;
            }
        }

        // The lambda captures the invoker variable, not its value, so it sees the invoker assigned
        // after the driver is made.
        Driver.Make(frame =>
        {
            if (frame != callFrame) return;
            string[] words = call.Split(' ');
            inCall = true;
            switch (words[0])
            {
                case "delay":
                    invoker.DelayInvoke(float.Parse(words[1], CultureInfo.InvariantCulture), Note);
                    break;
                case "loop":
                    // Two words, as in "loop 0.25", ask for a first run inside the call; a third
                    // word such as "late" turns that off and moves the runs from call, +2, +4 to
                    // +2, +4, +6.
                    invoker.LoopInvoke(float.Parse(words[1], CultureInfo.InvariantCulture), () =>
                    {
                        Note();
                        return runs.Count == 3;
                    }, invokeImmediately: words.Length == 2);
                    break;
                default:
                    invoker.Invoke(Steps);
                    break;
            }
            inCall = false;
        });
        invoker = new GameObject("owner").AddComponent<MethodInvoker>();
        invoker.TimeScale = scale;
        // The countdown loses 0.125 times the scale per frame, so 0.5 seconds takes 4 frames at
        // scale 1, 2 at scale 2 and never ends at 0. The latest expected run is in frame 8, and
        // the remaining frames would expose an extra one.
        host.Frames(16);
        Assert.Equal(expected, string.Join(" ", runs));
    }

    /// <summary>
    /// Every arity of every kind of call gets the call's arguments, and the delayed ones keep the countdown of
    /// the plain call: the calls are made in frame 2, and "+k" is the k-th frame after it.
    /// </summary>
    [Fact]
    public void Each_arity_passes_the_calls_arguments_and_keeps_the_countdown()
    {
        using EngineTestHost host = Start();
        var seen = new List<string>();
        int callFrame = 2;
        void Note(string what) => seen.Add(what + "+" + (Time.FrameCount - callFrame).ToString(CultureInfo.InvariantCulture));
        MethodInvoker invoker = null!;
        Driver.Make(frame =>
        {
            if (frame != callFrame) return;
            invoker.DelayInvoke(0.25f, (string a) => Note(a), "d1");
            invoker.DelayInvoke(0.375f, (string a, int b) => Note(a + b), "d", 2);
            invoker.DelayInvoke(0.5f, (string a, int b, char c) => Note($"{a}{b}{c}"), "d", 3, 'c');
            invoker.LoopInvoke(0.25f, (string a) =>
            {
                Note(a);
                return true;
            }, "l1");
            invoker.LoopInvoke(0.25f, (string a, int b) =>
            {
                Note(a + b);
                return true;
            }, "l", 2, invokeImmediately: false);
            // Its first run is immediate and its second comes 2 frames later; the count then
            // reaches 2 and the loop ends, so "l3c" appears twice.
            invoker.LoopInvoke(0.25f, (string a, int b, char c) =>
            {
                Note($"{a}{b}{c}");
                return seen.Count(s => s.StartsWith("l3", StringComparison.Ordinal)) == 2;
            }, "l", 3, 'c');
            invoker.Invoke((string a) => Once(() => Note(a)), "i1");
            invoker.Invoke((string a, int b) => Once(() => Note(a + b)), "i", 2);
            invoker.Invoke((string a, int b, char c) => Once(() => Note($"{a}{b}{c}")), "i", 3, 'c');
        });
        invoker = new GameObject("owner").AddComponent<MethodInvoker>();
        host.Frames(8);
        // Entries are in order of running. Those sharing a frame, such as d1, l2 and l3c at +2,
        // come in the order their calls were made.
        Assert.Equal(["l1+0", "l3c+0", "i1+0", "i2+0", "i3c+0", "d1+2", "l2+2", "l3c+2", "d2+3", "d3c+4"], seen);
    }

    /// <summary>
    /// As an iterator it does nothing until first advanced, so a noted run proves that the invoker
    /// stepped the routine and did not merely create it.
    /// </summary>
    private static IEnumerator Once(Action action)
    {
        action();
        yield break;
    }

    [Fact]
    public void A_copy_of_an_object_keeps_its_invokers_time_scale()
    {
        using EngineTestHost host = Start();
        MethodInvoker invoker = new GameObject("owner").AddComponent<MethodInvoker>();
        invoker.TimeScale = 2;
        GameObject copy = EngineObject.Instantiate(invoker.GameObject);
        // A new invoker counts at normal speed, so 2 can only have come from the copied one.
        Assert.Equal(2f, copy.GetComponent<MethodInvoker>()!.TimeScale);
    }

    [Fact]
    public void Nothing_fires_after_Stop_a_disable_or_while_the_scale_is_zero()
    {
        using EngineTestHost host = Start();
        host.Step();
        var fired = new List<string>();
        GameObject owner = new("owner");
        MethodInvoker invoker = owner.AddComponent<MethodInvoker>();
        Assert.Equal(HideFlags.HideInInspector | HideFlags.NotEditable | HideFlags.DontSave, invoker.HideFlags);

        invoker.DelayInvoke(0.5f, () => fired.Add("stopped delay"));
        invoker.LoopInvoke(0.25f, () => false, invokeImmediately: false);
        invoker.Stop();
        invoker.DelayInvoke(0.25f, () => fired.Add("delay after stop"));
        host.Frames(3);
        // Stop does not shut the invoker down: a delay requested afterwards still runs, after 2 of
        // these 3 frames.
        Assert.Equal(["delay after stop"], fired);

        invoker.DelayInvoke(0.25f, () => fired.Add("disabled delay"));
        invoker.LoopInvoke(0.25f, () =>
        {
            fired.Add("disabled loop");
            return false;
        }, invokeImmediately: false);
        owner.SetActive(false);
        host.Frames(2);
        owner.SetActive(true);
        // The delay needs 2 frames, so 4 active ones would let it fire if disabling had merely
        // paused it. Disabling drops pending calls.
        host.Frames(4);
        Assert.Equal(["delay after stop"], fired);

        invoker.TimeScale = 0;
        invoker.DelayInvoke(0.25f, () => fired.Add("frozen delay"));
        host.Frames(8);
        Assert.Equal(["delay after stop"], fired);
        // A zero scale, unlike a disable, keeps the call waiting: once the scale is 1 again, its 2
        // frames fit into the 3 that follow.
        invoker.TimeScale = 1;
        host.Frames(3);
        Assert.Equal(["delay after stop", "frozen delay"], fired);
    }
}
