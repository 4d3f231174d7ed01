/*
 * Checks how AppFacade keeps managers by name: adding, finding and removing them, along with
 * registering several commands at once. Component managers are attached to the scene's game
 * manager object, while plain objects can be stored under a name as they are. The first
 * registration of a name wins until it is removed. The facade is a process-wide singleton, so each
 * test builds its own ShellScene and disposes of it afterwards.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.facade;

[Collection(ProcessStateCollection.Name)]
public sealed class FacadeTests : IDisposable
{
    readonly ShellScene _scene = new();
    readonly AppFacade _facade = AppFacade.Instance;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void An_unknown_name_has_no_manager()
    {
        Assert.Null(_facade.GetManager<MapManager>("NoSuchManager"));
        // There is no assertion for this call: the test passes if sending an unhandled
        // notification doesn't throw.
        _facade.SendMessageCommand("NoSuchNotification", 42);
    }

    [Fact]
    public void Adding_a_registered_name_returns_the_first_manager_without_a_new_component()
    {
        var first = _facade.AddManager<MapManager>(ManagerName.Map);
        var again = _facade.AddManager<MapManager>(ManagerName.Map);
        Assert.Same(first, again);
        Assert.Single(_scene.GameManagerObject.GetComponents<MapManager>());
        Assert.Same(first, _facade.GetManager<MapManager>(ManagerName.Map));
    }

    [Fact]
    public void A_taken_name_keeps_its_first_object()
    {
        var first = new object();
        _facade.AddManager("Custom", first);
        _facade.AddManager("Custom", new object());
        Assert.Same(first, _facade.GetManager<object>("Custom"));
    }

    [Fact]
    public void A_manager_asked_for_as_another_class_is_an_error()
    {
        _facade.AddManager<MapManager>(ManagerName.Map);
        var e = Assert.Throws<InvalidCastException>(() => _facade.GetManager<PanelManager>(ManagerName.Map));
        Assert.Contains("\"MapManager\" is a MapManager, not a PanelManager", e.Message);
        // Adding under a taken name returns the existing manager, so asking for a different class
        // fails in the same way as a lookup does.
        Assert.Throws<InvalidCastException>(() => _facade.AddManager<PanelManager>(ManagerName.Map));
    }

    [Fact]
    public void Removing_a_manager_destroys_its_component_and_forgets_the_name()
    {
        var map = _facade.AddManager<MapManager>(ManagerName.Map);
        _facade.RemoveManager(ManagerName.Map);
        // A second removal of the same name has no effect.
        _facade.RemoveManager(ManagerName.Map);
        Assert.Null(_facade.GetManager<MapManager>(ManagerName.Map));
        // Destruction takes effect only once a frame has run. The variable still holds a
        // reference, so the comparison with null relies on the engine's own operator, which treats
        // a destroyed object as null.
        _scene.Player.RunFrames(1);
        Assert.True(map == null);
    }

    [Fact]
    public void Without_the_persistent_object_a_manager_cannot_be_added()
    {
        // The object must be gone and the facade reset before the call, so that the search by name
        // finds nothing. AddManager then throws instead of returning null.
        Engine.Object.DestroyImmediate(_scene.GameManagerObject);
        Facade.ResetProcess();
        var e = Assert.Throws<InvalidOperationException>(() => _facade.AddManager<MapManager>(ManagerName.Map));
        Assert.Contains("no scene object named \"GameManager\"", e.Message);
    }

    [Fact]
    public void Multi_registration_registers_and_removes_each_name()
    {
        _facade.RegisterMultiCommand(typeof(ControllerCommand), "m1", "m2");
        Assert.True(_facade.HasCommand("m1") && _facade.HasCommand("m2"));
        _facade.RemoveMultiCommand("m1", "m2");
        // Negating the whole "or" requires both names to be gone.
        Assert.False(_facade.HasCommand("m1") || _facade.HasCommand("m2"));
    }
}
