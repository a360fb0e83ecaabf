namespace Tessera.Platform.Dynamics;

/// <summary>Receives the trigger overlaps of the colliders on its own object (either side may be the trigger).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
