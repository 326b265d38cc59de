/*
 * Checks messages addressed by object name and method name, which Send queues from whatever thread
 * calls it and the player delivers during its next step. Receiver records the text and thread of a
 * delivery, so the tests can check order and thread together. Messages that cannot be delivered,
 * or whose receiver throws, end up in the log.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Runtime;

public class EngineMessageTests
{
    private sealed class Receiver : Behaviour
    {
        public List<(string, int)> Got { get; } = [];

        // Called by name through an engine message.
        private void pathData(string text) => Got.Add((text, Environment.CurrentManagedThreadId));

        public void Broken(string text) => throw new InvalidOperationException("receiver failed: " + text);
    }

    [Fact]
    public void Messages_queued_on_other_threads_arrive_in_order_on_the_main_thread_at_the_next_frame()
    {
        using var test = new TestPlayer();
        var receiver = new SceneObject("_Canvas").AddComponent<Receiver>();
        // The four workers run at once, so their order among themselves is open. Joining them all
        // before the final Send fixes only that "last" comes after them, which is why just that
        // position is asserted.
        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() => test.Player.Messages.Send("_Canvas", "pathData", "w" + i))).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        test.Player.Messages.Send("_Canvas", "pathData", "last");

        // Send alone delivers nothing, even when called on the main thread.
        Assert.Empty(receiver.Got);
        test.Step();
        Assert.Equal(5, receiver.Got.Count);
        Assert.Equal("last", receiver.Got[^1].Item1);
        Assert.All(receiver.Got, g => Assert.Equal(Environment.CurrentManagedThreadId, g.Item2));
        Assert.Equal(0, test.Player.Messages.Pending);
    }

    /// <summary>
    /// The first case fails at the object lookup, the second finds the object but not the method.
    /// </summary>
    [Theory]
    [InlineData("nobody", "pathData", "no active object named 'nobody'")]
    [InlineData("_Canvas", "noSuchMethod", "has no such method")]
    public void Undeliverable_messages_are_logged_as_warnings(string objectName, string method, string expected)
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        new SceneObject("_Canvas").AddComponent<Receiver>();
        test.Player.Messages.Send(objectName, method, "x");
        test.Step();
        Assert.True(log.Has(LogKind.Warning, expected));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_later_messages_still_arrive()
    {
        using var test = new TestPlayer();
        using var log = new LogCapture();
        var receiver = new SceneObject("_Canvas").AddComponent<Receiver>();
        test.Player.Messages.Send("_Canvas", "Broken", "a");
        test.Player.Messages.Send("_Canvas", "pathData", "b");
        test.Step();
        Assert.True(log.Has(LogKind.Exception, "receiver failed: a"));
        // Broken throws without recording anything, so the one entry must be the message queued
        // behind it.
        Assert.Equal("b", Assert.Single(receiver.Got).Item1);
    }
}
