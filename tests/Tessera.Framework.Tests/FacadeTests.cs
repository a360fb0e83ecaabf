/*
 * Checks how a Facade routes messages to commands and views and how it keeps managers on a scene
 * object. The commands, views and managers declared here write to one static list, s_trace, and
 * the message tests compare that list with the expected order of calls. Because the list is
 * shared, a test that reads it clears it first, and the assembly turns off parallel test runs. The
 * manager tests start a TestEngine before they create scene objects.
 */
using Tessera.Framework.Messaging;
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Framework.Tests;

public sealed class FacadeTests
{
    private sealed class TestFacade : Facade
    {
    }

    private static readonly List<string> s_trace = [];

    private sealed class RecordingCommand : ICommand
    {
        /// <summary>
        /// Static, so the count carries over between tests; the assertions compare two numbers or
        /// cut the number off, and rely on no fixed value.
        /// </summary>
        private static int s_instances;
        private readonly int _instance = ++s_instances;

        public void Execute(IMessage message) => s_trace.Add("command#" + _instance + ":" + message.Name + "=" + message.Body);
    }

    private sealed class RecordingView(string id) : IView
    {
        public void OnMessage(IMessage message) => s_trace.Add(id + ":" + message.Name);
    }

    private sealed class ManagerA : Behaviour
    {
        protected override void OnCreate() => s_trace.Add("create A");
    }

    private sealed class ManagerB : Behaviour
    {
        protected override void OnCreate() => s_trace.Add("create B");
    }

    [Fact]
    public void A_command_wins_over_views_views_run_in_order_and_unknown_names_are_dropped()
    {
        s_trace.Clear();
        var facade = new TestFacade();
        var first = new RecordingView("v1");
        facade.RegisterViewCommand(first, "Shown", "Both");
        facade.RegisterViewCommand(new RecordingView("v2"), "Shown", "Both");
        facade.RegisterViewCommand(first, "Shown"); // registering twice keeps one entry
        facade.RegisterCommand<RecordingCommand>("Both");

        facade.SendMessage("Shown");
        // While a command is registered for "Both" it is the only receiver, so these two sends add
        // "Both=3" and "Both=4" and no view entry.
        facade.SendMessage("Both", 3);
        facade.SendMessage("Both", 4);
        facade.SendMessage("Nobody", 5);
        // With the command gone the views of "Both" are reached again, v1 before v2 as they were
        // registered.
        facade.RemoveCommand("Both");
        facade.SendMessage("Both");
        // Takes v1 off "Shown" only, so the last send adds the single entry "v2:Shown".
        facade.RemoveViewCommand(first, "Shown");
        facade.SendMessage("Shown");

        var commands = s_trace.Where(t => t.StartsWith("command#", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, commands.Count);
        Assert.NotEqual(commands[0][..commands[0].IndexOf(':')], commands[1][..commands[1].IndexOf(':')]); // a new instance per message
        // Cuts the instance number off, so "command#5:Both=3" becomes "Both=3" and the list does
        // not depend on how many commands were built before.
        Assert.Equal(["v1:Shown", "v2:Shown", "Both=3", "Both=4", "v1:Both", "v2:Both", "v2:Shown"],
            s_trace.Select(t => t.StartsWith("command#", StringComparison.Ordinal) ? t[(t.IndexOf(':') + 1)..] : t));
        // This overload takes a plain Type, so a class that is not an ICommand can only be refused
        // at run time.
        Assert.Throws<ArgumentException>(() => facade.RegisterCommand("Bad", typeof(string)));
    }

    private sealed class OtherCommand : ICommand
    {
        public void Execute(IMessage message) => s_trace.Add("other:" + message.Body);
    }

    [Fact]
    public void A_message_sent_every_frame_follows_each_change_of_the_registry()
    {
        s_trace.Clear();
        var facade = new TestFacade();
        // One message object serves every send, so a receiver kept from an earlier send would show
        // up as a wrong entry in the trace.
        var tick = new Message("Tick", 1);
        facade.RegisterViewCommand(new RecordingView("v"), "Tick");
        facade.SendMessage(tick);
        facade.RegisterCommand<OtherCommand>("Tick");
        facade.SendMessage(tick);
        facade.SendMessage(tick);
        facade.RegisterCommand<RecordingCommand>("Tick"); // a later registration replaces the first
        facade.SendMessage(tick);
        // The view stayed registered all along, so without a command the last send falls back to
        // "v:Tick".
        facade.RemoveCommands("Tick");
        facade.SendMessage(tick);
        Assert.Equal(["v:Tick", "other:1", "other:1", "Tick=1", "v:Tick"],
            s_trace.Select(t => t.StartsWith("command#", StringComparison.Ordinal) ? t[(t.IndexOf(':') + 1)..] : t));
    }

    [Fact]
    public void A_manager_looked_up_every_frame_follows_removal_destruction_and_replacement()
    {
        using var test = new TestEngine();
        var facade = new TestFacade();
        // The facade is not handed this object; its name is enough for AddManager to find it.
        _ = new SceneObject(Facade.ManagerObjectName);
        var first = facade.AddManager<ManagerA>("A");
        Assert.Same(first, facade.GetManager<ManagerA>("A"));
        EngineObject.DestroyImmediate(first);
        Assert.Null(facade.GetManager<ManagerA>("A")); // destroyed in place, still registered
        // The name "A" still belongs to a destroyed component, so AddManager has to build a new
        // one instead of returning the registered one.
        var second = facade.AddManager<ManagerA>("A");
        Assert.NotSame(first, second);
        Assert.Same(second, facade.GetManager<ManagerA>("A"));
        facade.RemoveManager("A");
        Assert.Null(facade.GetManager<ManagerA>("A"));
    }

    [Fact]
    public void Managers_are_added_once_to_the_manager_object_and_removed_at_the_end_of_the_frame()
    {
        using var test = new TestEngine();
        s_trace.Clear();
        var facade = new TestFacade();
        Assert.Throws<InvalidOperationException>(() => facade.AddManager<ManagerA>("A")); // no "GameManager" object yet
        var host = new SceneObject(Facade.ManagerObjectName);
        var a = facade.AddManager<ManagerA>("A");
        var b = facade.AddManager<ManagerB>("B");
        // A second add under a taken name returns the living manager, which is why the trace holds
        // one "create A".
        Assert.Same(a, facade.AddManager<ManagerA>("A"));
        Assert.Equal(["create A", "create B"], s_trace);
        Assert.Same(host, a.SceneObject);
        Assert.Same(b, facade.GetManager<ManagerB>("B"));
        Assert.Null(facade.GetManager<ManagerB>("A")); // wrong type
        Assert.Null(facade.GetManager<ManagerA>("none"));

        facade.RemoveManager("A");
        Assert.Null(facade.GetManager<ManagerA>("A"));
        // Removal frees the name at once, but the component lives until the frame has run.
        Assert.False(a.IsDestroyed);
        test.Frames(1);
        Assert.True(a.IsDestroyed);
    }
}
