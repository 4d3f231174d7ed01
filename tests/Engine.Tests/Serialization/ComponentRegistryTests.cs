/*
 * Checks the rules ComponentRegistry keeps between names and types: the pairing is one to one,
 * repeating it changes nothing, and a type that is no component is refused.
 */
using Engine;

namespace Engine.Tests.Serialization;

[Trait("Area", "Serialization")]
public class ComponentRegistryTests
{
    [Fact]
    public void A_name_belongs_to_one_type_and_a_type_to_one_name()
    {
        var registry = new ComponentRegistry();
        registry.Register<Marker>();
        registry.Register<Marker>();

        // The first call reuses a taken name, the second gives a registered type another name.
        Assert.Throws<InvalidOperationException>(() => registry.Register<Fields>("Marker"));
        Assert.Throws<InvalidOperationException>(() => registry.Register<Marker>("Other"));
        Assert.Throws<ArgumentException>(() => registry.Register(typeof(string)));
        registry.Register<Fields>("Game.Fields");
        Assert.True(registry.IsRegistered("Game.Fields"));
    }

    [Fact]
    public void The_assembly_scan_registers_concrete_components_and_knows_the_engine_types()
    {
        var registry = new ComponentRegistry();
        Assert.True(registry.IsRegistered("Transform"));
        Assert.False(registry.IsRegistered("Fields"));

        // The count covers newly added types alone, so the same scan gives 0 when repeated below.
        Assert.True(registry.RegisterAssembly(typeof(Fields).Assembly) >= 2);

        Assert.True(registry.IsRegistered("Fields"));
        Assert.True(registry.IsRegistered("Marker"));
        Assert.Equal(0, registry.RegisterAssembly(typeof(Fields).Assembly));
    }
}
