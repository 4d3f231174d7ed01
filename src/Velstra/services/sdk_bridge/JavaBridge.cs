using Engine;

namespace Velstra;

/// <summary>
/// The Java side of an emulated Android device: classes registered by their fully qualified names, and the
/// way back into the game by object and method name. Main thread only.
/// </summary>
public static class JavaBridge
{
    static readonly Dictionary<string, JavaClass> s_classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a class under its name.</summary>
    public static void RegisterClass(JavaClass javaClass) => s_classes[javaClass.Name] = javaClass;

    public static void UnregisterClass(string className) => s_classes.Remove(className);

    /// <summary>Opens a class by its fully qualified name; an unknown name fails as on a device.</summary>
    public static JavaClass FindClass(string className) =>
        s_classes.TryGetValue(className, out var javaClass)
            ? javaClass
            : throw new JavaException("java.lang.ClassNotFoundException: " + className);

    /// <summary>The native layer's message to the game: calls the method by name on the named scene object.</summary>
    public static void SendMessageToGame(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Debug.LogWarning($"[sdk] no scene object \"{objectName}\" for the native message {methodName}");
            return;
        }
        target.SendMessage(methodName, message);
    }
}
