/*
 * Checks the emulated Java bridge: methods defined as delegates on a JavaObject are called by
 * name, and classes are looked up in a registry. A call has to agree in name, argument count,
 * argument type and result type, or it fails with a JavaException. The object is rebuilt for each
 * test, whereas the class registry is static and has to be cleaned up.
 */
namespace Velstra.Tests.services.sdk_bridge;

public sealed class JavaBridgeTests
{
    /// <summary>
    /// The delegate signatures are what calls are matched against: Echo takes one string and
    /// returns a string, Count returns an int.
    /// </summary>
    readonly JavaObject _bridge = new JavaObject("com.example.Bridge")
        .Define("Ping", () => { })
        .Define("Echo", (string s) => "echo:" + s)
        .Define("Count", () => 3)
        .Define("IsReady", () => true)
        .Define("Fail", () => throw new InvalidOperationException("native failure"));

    [Fact]
    public void Methods_are_called_by_name_argument_count_and_result_type()
    {
        _bridge.Call("Ping");
        Assert.Equal("echo:x", _bridge.Call<string>("Echo", "x"));
        Assert.Equal(3, _bridge.Call<int>("Count"));
        Assert.True(_bridge.Call<bool>("IsReady"));
    }

    [Theory]
    [InlineData("Missing", 0)]
    [InlineData("Echo", 0)]
    [InlineData("Echo", 2)]
    public void An_unknown_name_or_argument_count_fails_as_java_does(string method, int args)
    {
        // Passes args copies of "a". Echo takes exactly one, so 0 and 2 both miss it, while
        // Missing fails on its name.
        var e = Assert.Throws<JavaException>(() => _bridge.Call<string>(method, Enumerable.Repeat<object?>("a", args).ToArray()));
        Assert.StartsWith("java.lang.NoSuchMethodError: no method " + method, e.Message);
    }

    [Fact]
    public void Another_result_type_or_a_non_string_argument_fails_too()
    {
        // Three mismatches in turn: a string result asked for as int, an int result called as if
        // there were none, and an int passed where a string is declared.
        Assert.Throws<JavaException>(() => _bridge.Call<int>("Echo", "x"));
        Assert.Throws<JavaException>(() => _bridge.Call("Count"));
        Assert.Throws<JavaException>(() => _bridge.Call<string>("Echo", 5));
    }

    [Fact]
    public void A_failure_inside_the_method_reaches_the_caller()
    {
        var e = Assert.Throws<JavaException>(() => _bridge.Call("Fail"));
        // The method's own exception is wrapped, not replaced, so the cause stays reachable.
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("native failure", e.Message);
    }

    [Fact]
    public void Classes_are_found_by_their_fully_qualified_name()
    {
        JavaBridge.RegisterClass(new JavaClass("com.example.Bridge", () => _bridge));
        try
        {
            var instance = JavaBridge.FindClass("com.example.Bridge").CallStatic<JavaObject>(JavaClass.GetInstanceMethod);
            Assert.Same(_bridge, instance);
            Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.example.Bridge").CallStatic<JavaObject>("Other"));
        }
        finally
        {
            // In a finally block because a failed assertion would otherwise leave the name
            // registered for later tests in the process.
            JavaBridge.UnregisterClass("com.example.Bridge");
        }
        var e = Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.example.Bridge"));
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Bridge", e.Message);
    }
}
