using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>Lives in the start scene and hands the engine's five events to the facade.</summary>
[StoredName("Tessera.Main")]
public sealed class Main : Behaviour
{
    protected override void Start() => AppFacade.Instance.StartUp();

    protected override void Update() => AppFacade.Instance.Update();

    protected override void FixedUpdate() => AppFacade.Instance.FixedUpdate();

    protected override void LateUpdate() => AppFacade.Instance.LateUpdate();

    protected override void OnApplicationQuit() => AppFacade.Instance.OnApplicationQuit();
}
