/*
 * Checks how Controller routes a message by name, either to a command type that it instantiates
 * for each run or to the views registered for that name. A command registered under a name takes
 * precedence over its views. Each test has its own Controller, but the command classes record
 * their runs in static fields because the controller creates the instances itself. Those fields
 * outlive a test, so the tests filter by name or compare with an earlier count.
 */
namespace Velstra.Tests.shell.facade;

public sealed class ControllerTests
{
    sealed class RecordingView : IView
    {
        public readonly List<string> Seen = new();
        public void OnMessage(IMessage message) => Seen.Add(message.Name);
    }

    /// <summary>
    /// Gives every instance its own number, so a test can tell whether two runs shared one command
    /// object.
    /// </summary>
    public sealed class CountingCommand : ICommand
    {
        public static readonly List<(int Instance, string Name, object? Body)> Runs = new();
        static int s_instances;
        readonly int _instance = Interlocked.Increment(ref s_instances);
        public void Execute(IMessage message) => Runs.Add((_instance, message.Name, message.Body));
    }

    public sealed class OtherCommand : ControllerCommand
    {
        public static int Runs;
        public override void Execute(IMessage message) => Runs++;
    }

    /// <summary>Registers and sends a further notification from inside its own run.</summary>
    public sealed class ChainingCommand : ControllerCommand
    {
        /// <summary>
        /// Must be set before the command runs: the controller is given only the type, so nothing
        /// can be passed to a constructor.
        /// </summary>
        public static Controller? Target;
        public override void Execute(IMessage message)
        {
            // A separate thread is needed because .NET monitors are re-entrant: the same thread
            // could register even with the lock held.
            var done = false;
            // Another thread must be able to take the lock while the command runs.
            var t = new Thread(() => { Target!.RegisterCommand("registered-from-command", typeof(OtherCommand)); done = true; });
            t.Start();
            // The time limit turns a held lock into a failed assertion instead of a test that
            // hangs.
            Assert.True(t.Join(TimeSpan.FromSeconds(5)));
            Assert.True(done);
            Target!.ExecuteCommand(new Message("registered-from-command"));
        }
    }

    readonly Controller _controller = new();

    [Fact]
    public void A_notification_nobody_handles_does_nothing()
    {
        _controller.ExecuteCommand(new Message("nobody", 1));
        Assert.False(_controller.HasCommand("nobody"));
    }

    [Fact]
    public void Each_notification_runs_a_fresh_command_with_the_message()
    {
        _controller.RegisterCommand("count", typeof(CountingCommand));
        _controller.ExecuteCommand(new Message("count", "one"));
        _controller.ExecuteCommand(new Message("count", 2));
        // Runs is shared by the tests in this class, so only entries with this test's name are
        // taken.
        var runs = CountingCommand.Runs.Where(r => r.Name == "count").ToList();
        Assert.Equal(["one", 2], runs.Select(r => r.Body));
        Assert.NotEqual(runs[0].Instance, runs[1].Instance);
    }

    [Fact]
    public void A_second_registration_replaces_the_first_and_removal_forgets_it()
    {
        _controller.RegisterCommand("n", typeof(CountingCommand));
        _controller.RegisterCommand("n", typeof(OtherCommand));
        // OtherCommand.Runs is never reset, so the test measures the increase rather than the
        // total.
        int before = OtherCommand.Runs;
        _controller.ExecuteCommand(new Message("n"));
        Assert.Equal(before + 1, OtherCommand.Runs);
        _controller.RemoveCommand("n");
        Assert.False(_controller.HasCommand("n"));
        _controller.ExecuteCommand(new Message("n"));
        Assert.Equal(before + 1, OtherCommand.Runs);
    }

    [Fact]
    public void Views_hear_their_names_in_registration_order_unless_a_command_takes_the_name()
    {
        var a = new RecordingView();
        var b = new RecordingView();
        // "x" is listed twice, yet the view hears a single "x" message only once.
        _controller.RegisterViewCommand(a, ["x", "y", "x"]);
        _controller.RegisterViewCommand(b, ["x"]);
        _controller.ExecuteCommand(new Message("x"));
        _controller.ExecuteCommand(new Message("y"));
        Assert.Equal(["x", "y"], a.Seen);
        Assert.Equal(["x"], b.Seen);

        // Names that were never registered are ignored. From here on, a no longer hears "x" and
        // its "y" goes to the command, so a.Seen stays at two entries while b gains a second "x".
        _controller.RemoveViewCommand(a, ["x", "never-registered"]);
        _controller.RegisterCommand("y", typeof(OtherCommand));
        _controller.ExecuteCommand(new Message("x"));
        _controller.ExecuteCommand(new Message("y"));
        Assert.Equal(["x", "y"], a.Seen);
        Assert.Equal(["x", "x"], b.Seen);
    }

    [Fact]
    public void A_running_command_does_not_hold_the_lock()
    {
        ChainingCommand.Target = _controller;
        _controller.RegisterCommand("chain", typeof(ChainingCommand));
        int before = OtherCommand.Runs;
        _controller.ExecuteCommand(new Message("chain"));
        Assert.Equal(before + 1, OtherCommand.Runs);
    }

    [Fact]
    public void A_message_renders_its_three_parts()
    {
        var m = new Message("Name", 5) { Type = "t" };
        Assert.Equal("Notification Name: Name\nBody: 5\nType: t", m.ToString());
    }
}
