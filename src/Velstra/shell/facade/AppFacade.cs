namespace Velstra;

/// <summary>The process-wide facade, created on first use. Main thread only.</summary>
public class AppFacade : Facade
{
    static AppFacade? _instance;

    protected AppFacade() { }

    public static AppFacade Instance => LazyInitializer.EnsureInitialized(ref _instance, () => new AppFacade());

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command, then forgets it: start-up happens once.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }
}
