/*
 * Checks which methods SendMessage calls on a game object. Several small behaviours with different
 * Hit signatures append to one static list, so its order shows the order of delivery, and a
 * LogCapture collects the errors.
 */
using RunaEngine.Testing;

namespace RunaEngine.Tests;

[Collection(EngineCollection.Name)]
public class MessageTests
{
    /// <summary>
    /// Static, so it outlives an engine; it must be cleared between sends.
    /// </summary>
    private static readonly List<string> s_calls = new();

    private sealed class Overloads : ScriptBehaviour
    {
        private void Hit() => s_calls.Add("Overloads.Hit()");
        private void Hit(int damage) => s_calls.Add($"Overloads.Hit({damage})");
    }

    private sealed class TakesObject : ScriptBehaviour
    {
        public void Hit(object? value) => s_calls.Add($"TakesObject.Hit({value ?? "null"})");
    }

    private sealed class Plain : ScriptBehaviour
    {
        internal void Hit() => s_calls.Add("Plain.Hit()");
    }

    private sealed class Throws : ScriptBehaviour
    {
        private void Hit() => throw new InvalidOperationException("hit failed");
    }

    private sealed class Deaf : ScriptBehaviour;

    [Fact]
    public void A_message_reaches_every_behaviour_in_component_order_with_the_best_fitting_method()
    {
        using EngineTestHost host = EngineTestHost.Start();
        // Lets the exception from Throws be logged instead of rethrown, so that Plain, which comes
        // after it, is still reached.
        host.RethrowExceptions = false;
        var go = new GameObject("target", typeof(Overloads), typeof(Deaf), typeof(TakesObject), typeof(Throws), typeof(Plain));
        // A disabled behaviour still receives messages.
        go.GetComponent<Plain>()!.Enabled = false;
        using var log = new LogCapture(EngineLogType.Error, EngineLogType.Exception);

        go.SendMessage("Hit", 5);
        Assert.Equal(["Overloads.Hit(5)", "TakesObject.Hit(5)", "Plain.Hit()"], s_calls);
        s_calls.Clear();
        // Sending through one component reaches the whole object, even if that component has no
        // such method.
        go.GetComponent<Deaf>()!.SendMessage("Hit");
        Assert.Equal(["Overloads.Hit()", "TakesObject.Hit(null)", "Plain.Hit()"], s_calls);
        Assert.Equal(["Exception: System.InvalidOperationException: hit failed", "Exception: System.InvalidOperationException: hit failed"], log.Lines);

        log.Lines.Clear();
        go.SendMessage("Heal", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(log.Lines);
        // By default a message without a receiver logs one error naming it.
        go.SendMessage("Heal");
        Assert.Single(log.Lines);
        Assert.Contains("'Heal'", log.Lines[0]);
    }
}
