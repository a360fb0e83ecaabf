namespace Tessera.Platform.Dynamics;

/// <summary>Receives the collision contacts of the colliders on its own object.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision)
    {
    }

    void OnCollisionStay(Collision collision)
    {
    }

    void OnCollisionExit(Collision collision)
    {
    }
}
