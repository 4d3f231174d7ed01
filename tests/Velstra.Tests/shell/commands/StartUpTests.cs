/*
 * Checks what start-up leaves behind: the managers attached to the game manager object and their
 * order, the notification commands that stay registered, and the script helpers that look managers
 * up. Each test gets a fresh ConfiguredDesktop and ShellScene, then starts the shell either by
 * attaching Main and running one frame or by calling StartUp on the facade. AppFacade.Instance is
 * shared by the whole process, so the class belongs to the process-state collection, and Dispose
 * takes the scene down before the app it was built on.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.commands;

[Collection(ProcessStateCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// Pairs each component class with its registration name. The name can't be derived from the
    /// type: TimerManager goes by "TimeManager", SDLManager by "Silence" and AliyunOssManager by
    /// "Oss". Row order counts too, since the first test compares whole sequences.
    /// </summary>
    static readonly (Type Type, string Name)[] Order =
    [
        (typeof(MapManager), "MapManager"),
        (typeof(LuaManager), "LuaManager"),
        (typeof(PanelManager), "PanelManager"),
        (typeof(TimerManager), "TimeManager"),
        (typeof(NetworkManager), "NetworkManager"),
        (typeof(ResourceManager), "ResourceManager"),
        (typeof(ThreadManager), "ThreadManager"),
        (typeof(ObjectPoolManager), "ObjectPoolManager"),
        (typeof(GameManager), "GameManager"),
        (typeof(SDKManager), "SDKManager"),
        (typeof(VoiceManageer), "VoiceManager"),
        (typeof(TalkingDataManager), "TalkingDataManager"),
        (typeof(SDLManager), "Silence"),
        (typeof(AliyunOssManager), "Oss"),
    ];

    readonly ConfiguredDesktop _app = new();
    readonly ShellScene _scene = new();

    public void Dispose()
    {
        _scene.Dispose();
        _app.Dispose();
    }

    [Fact]
    public void Main_creates_every_manager_once_in_the_fixed_order()
    {
        using var log = new LogCapture();
        _scene.GameManagerObject.AddComponent<Main>();
        _scene.Player.RunFrames(1);

        var created = log.Lines.Where(l => l.StartsWith("[core][manager] create ")).ToList();
        // Comparing sequences makes a missing, repeated or reordered manager fail. The timer row,
        // for example, expects: create TimerManager as "TimeManager".
        Assert.Equal(Order.Select(m => $"[core][manager] create {m.Type.Name} as \"{m.Name}\""), created);
        Assert.Equal(Order.Select(m => m.Type), _scene.GameManagerObject.GetComponents<Manager>().Select(c => c.GetType()));
        foreach (var (type, name) in Order) Assert.IsType(type, AppFacade.Instance.GetManager<object>(name));
        // The sound manager is absent from Order because it sits on a child object of its own,
        // next to its audio source.
        var sound = LuaHelper.GetSoundManager()!;
        Assert.Equal(("SoundManager", _scene.GameManagerObject.transform), (sound.gameObject.name, sound.transform.parent));
        Assert.NotNull(sound.GetComponent<AudioSource>());
    }

    [Fact]
    public void Start_up_registers_the_notification_commands_and_then_forgets_itself()
    {
        AppFacade.Instance.StartUp();
        var facade = AppFacade.Instance;
        // START_UP is gone after the first run, which is what turns the second StartUp below into
        // a no-op.
        Assert.False(facade.HasCommand(NotiConst.START_UP));
        Assert.True(facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        foreach (var name in new[] { "CopyStart", "CopyState", "UPDATEStart", "UpdateState", "UpdateMessage", "UpdateExtract", "UpdateDownload", "UpdateProgress" })
            Assert.True(facade.HasCommand(name), name);

        var before = _scene.GameManagerObject.GetComponents<Component>().Length;
        // Capture starts after the first StartUp, so its creation lines can't be mistaken for
        // output of the second.
        using var log = new LogCapture();
        facade.StartUp();
        Assert.Equal(before, _scene.GameManagerObject.GetComponents<Component>().Length);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[core][manager]"));
    }

    [Fact]
    public void Update_notifications_before_the_update_script_runs_are_dropped()
    {
        AppFacade.Instance.StartUp();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // The stub script writes a global only when it is called, so a null Received means that
        // the notification never reached it.
        lua.DoString("UpdateManager = { GetMessage = function(name, body) Received = name .. ':' .. tostring(body) end }");
        Assert.False(LuaManager.is_init_update);

        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "hello");
        Assert.Null(lua["Received"]);

        // The same notification reaches the script once its phase runs, so the drop above is the guard's.
        LuaManager.is_init_update = true;
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "hello");
        Assert.Equal(NotiConst.UPDATE_MESSAGE + ":hello", lua["Received"]);
    }

    [Fact]
    public void Script_helpers_find_the_managers_by_their_registration_names()
    {
        AppFacade.Instance.StartUp();
        Assert.Same(AppFacade.Instance.GetManager<SDKManager>("SDKManager"), LuaHelper.GetSDKManager());
        Assert.Same(AppFacade.Instance.GetManager<VoiceManageer>("VoiceManager"), LuaHelper.GetVoiceManager());
        Assert.Same(AppFacade.Instance.GetManager<SDLManager>("Silence"), LuaHelper.GetSilenceManager());
        Assert.Same(AppFacade.Instance.GetManager<AliyunOssManager>("Oss"), LuaHelper.GetOssManager());
        Assert.NotNull(LuaHelper.GetGameManager());
        Assert.Equal(typeof(Util), LuaHelper.GetType("Util"));
        Assert.Equal(typeof(AppConst), LuaHelper.GetType("Velstra.AppConst"));
        // An unknown class name gives null instead of an exception.
        Assert.Null(LuaHelper.GetType("NoSuchClass"));
    }
}
