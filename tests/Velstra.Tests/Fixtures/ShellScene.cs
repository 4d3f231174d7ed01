using Engine;
using Object = Engine.Object;

namespace Velstra.Tests.Fixtures;

/// <summary>
/// A headless player with the first scene's persistent object "GameManager" and a facade as a new process
/// has it: no managers, the start-up command registered. Torn down in reverse order.
/// </summary>
public sealed class ShellScene : IDisposable
{
    public readonly HeadlessPlayer Player = new();
    public readonly GameObject GameManagerObject;

    public ShellScene()
    {
        Facade.ResetProcess();
        AppFacade.Instance.RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
        GameManagerObject = new GameObject(Facade.GameManagerObjectName);
    }

    public void Dispose()
    {
        Object.DestroyImmediate(GameManagerObject);
        Facade.ResetProcess();
        Player.Dispose();
        // A boot with "printLog" off switches the log off for the whole process.
        LogManager.EnableLog = true;
    }
}
