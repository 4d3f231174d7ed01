using Engine;

namespace Velstra;

/// <summary>
/// The bridge to the platform's native layer (registered as "SDKManager"). On Android it calls methods of
/// the Java bridge object by name; everywhere else, and before <see cref="InitSdk(string)"/>, every call
/// answers its fixed default ("", -1, false). Main thread only.
/// </summary>
public class SDKManager : Manager
{
    public const string DefaultJavaClass = "com.tarnhold.velstra.QjActivity";

    /// <summary>The Java bridge object; null until <see cref="InitSdk(string)"/> ran on Android.</summary>
    public JavaObject? jo;

    /// <summary>1 until the component starts; then 2 on Android, 3 on iOS, 1 elsewhere.</summary>
    public int platform = 1;

    bool isInitedSDK;

    /// <summary>Start phase of the first frame after creation, main thread.</summary>
    protected override void Start()
    {
        if (Application.platform == RuntimePlatform.Android) platform = 2;
        else if (Application.platform == RuntimePlatform.IPhonePlayer) platform = 3;
    }

    public void InitSdk() => InitSdk(DefaultJavaClass);

    /// <summary>On Android opens the class and keeps the object its static "GetInstance" returns.</summary>
    public void InitSdk(string jave_class_name)
    {
        if (Application.platform == RuntimePlatform.Android)
            jo = JavaBridge.FindClass(jave_class_name).CallStatic<JavaObject>(JavaClass.GetInstanceMethod);
        isInitedSDK = true;
    }

    public bool IsInitedSDK() => isInitedSDK;

    JavaObject? Bridge => Application.platform == RuntimePlatform.Android ? jo : null;

    public void CallVoid(string func_name) => Bridge?.Call(func_name);

    public void CallVoid(string func_name, string param) => Bridge?.Call(func_name, param);

    public string CallString(string func_name) => Bridge is { } b ? b.Call<string>(func_name) ?? "" : "";

    public string CallString(string func_name, string param) => Bridge is { } b ? b.Call<string>(func_name, param) ?? "" : "";

    public int CallInt(string func_name) => Bridge?.Call<int>(func_name) ?? -1;

    public int CallInt(string func_name, string param) => Bridge?.Call<int>(func_name, param) ?? -1;

    public bool CallBool(string func_name) => Bridge?.Call<bool>(func_name) ?? false;

    public bool CallBool(string func_name, string param) => Bridge?.Call<bool>(func_name, param) ?? false;

    /// <summary>The native layer's answer (Android), handed to the script function SDKManager.CallBack.</summary>
    public void JavaToVorn(string param) =>
        Util.CallMethod(ScriptEntryPoints.SDKManager, ScriptEntryPoints.SDKManagerCallBack, param);

    /// <summary>The native layer's answer on iOS; the same as <see cref="JavaToVorn"/>.</summary>
    public void OcToVorn(string param) => JavaToVorn(param);

    /// <summary>Hook into the native iOS layer; this system makes no native iOS calls.</summary>
    public static void OcCallSDKFunc(string type, string jsonpara) { }

    /// <summary>Hook into the native iOS layer; this system makes no native iOS calls.</summary>
    public static void IosCallUIActiveInit() { }
}
