using Engine;

namespace Velstra;

/// <summary>The start-up component of the first scene: starting it runs the facade's start-up once.</summary>
public class Main : ScriptBehaviour
{
    /// <summary>Start phase of the first frame, main thread.</summary>
    protected override void Start() => AppFacade.Instance.StartUp();
}
