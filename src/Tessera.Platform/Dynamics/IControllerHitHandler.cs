namespace Tessera.Platform.Dynamics;

/// <summary>Receives the hits of a character controller on its own object.</summary>
public interface IControllerHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
