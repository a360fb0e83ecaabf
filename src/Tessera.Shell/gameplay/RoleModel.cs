using System.Numerics;
using Tessera;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;

namespace Lumo;

/// <summary>
/// A scripted model: one Lua event function that hears the model's contacts, controller hits, animation events
/// and destruction, each call with the event's name first. Two switches gate trigger and collision reports; a
/// contact already going on when a switch turns on arrives as a beginning.
/// </summary>
[StoredName("Lumo.RoleModel")]
public class RoleModel : ManagedBehaviour, ICollisionHandler, ITriggerHandler, IControllerHitHandler
{
    /// <summary>Collider event name of contacts on the model's own object.</summary>
    public const string ModelPart = "Model";

    /// <summary>The event function; owned, released when replaced, cleared or at destruction.</summary>
    protected LuaFunction? _luafunc;

    protected bool _canTrigger;

    protected bool _canCollider;

    private bool _isFristCollider;

    // The table handed to Lua by the last GetLuaObj; its reference is dropped at the next call.
    private LuaTable? _lastLuaObj;

    /// <summary>
    /// The role model for a part: <paramref name="own"/> first, then each ancestor, nearest first. An object
    /// without a parent, a scene root, is never examined, so a role model there is not found.
    /// </summary>
    internal static RoleModel? SearchFrom(SceneObject own)
    {
        RoleModel? found = null;
        for (var parentObj = own; found is null && parentObj.Transform.Parent is { } parent; parentObj = parent.SceneObject)
        {
            found = parentObj.GetComponent<RoleModel>();
        }

        return found;
    }

    /// <summary>Whether a switch turned on since the last reported beginning.</summary>
    internal bool FirstContactPending => _isFristCollider;

    public void SetLuaFunc(LuaFunction? luafunc) => LuaEventFunction.Replace(ref _luafunc, luafunc);

    public void ClearLuaFunc() => LuaEventFunction.Clear(ref _luafunc);

    /// <summary>The first result of the event function called with "GetLuaObj", when it is a table; nil without a function.</summary>
    public LuaTable? GetLuaObj()
    {
        if (_luafunc is null)
        {
            return null;
        }

        var results = _luafunc.Invoke("GetLuaObj");
        _lastLuaObj?.Dispose();
        _lastLuaObj = results.Length > 0 ? results[0] as LuaTable : null;
        for (var i = 0; i < results.Length; i++)
        {
            if (results[i] is LuaReference other && !ReferenceEquals(other, _lastLuaObj))
            {
                other.Dispose();
            }
        }

        return _lastLuaObj;
    }

    public void SetCanTrigger(bool value)
    {
        if (value && !_canTrigger)
        {
            _isFristCollider = true;
        }

        _canTrigger = value;
    }

    public void SetCanCollider(bool value)
    {
        if (value && !_canCollider)
        {
            _isFristCollider = true;
        }

        _canCollider = value;
    }

    /// <summary>Turns the model so its forward axis points at <paramref name="position"/>, world up kept up.</summary>
    public void AimTo(Vector3 position) => Transform.LookAt(position, Vector3.UnitY);

#pragma warning disable IDE1006 // scripts call these by their underscore names
    public void _OnCollisionEnter(Collision collision, string colliderName)
    {
        if (_canCollider)
        {
            _isFristCollider = false;
            Report("OnCollisionEnter", collision, colliderName);
        }
    }

    public void _OnCollisionStay(Collision collision, string colliderName)
    {
        if (!_canCollider)
        {
            return;
        }

        if (_isFristCollider)
        {
            _OnCollisionEnter(collision, ModelPart);
            return;
        }

        Report("OnCollisionStay", collision, colliderName);
    }

    public void _OnCollisionExit(Collision collision, string colliderName)
    {
        if (_canCollider)
        {
            Report("OnCollisionExit", collision, colliderName);
        }
    }

    public void _OnTriggerEnter(Collider other, string colliderName)
    {
        if (_canTrigger)
        {
            _isFristCollider = false;
            Report("OnTriggerEnter", other, colliderName);
        }
    }

    public void _OnTriggerStay(Collider other, string colliderName)
    {
        if (!_canTrigger)
        {
            return;
        }

        if (_isFristCollider)
        {
            _OnTriggerEnter(other, ModelPart);
            return;
        }

        Report("OnTriggerStay", other, colliderName);
    }

    public void _OnTriggerExit(Collider other, string colliderName)
    {
        if (_canTrigger)
        {
            Report("OnTriggerExit", other, colliderName);
        }
    }

    public void onAnimationEvent(string eventName) => _luafunc?.Call("onAnimationEvent", eventName);
#pragma warning restore IDE1006

    public void OnCollisionEnter(Collision collision) => _OnCollisionEnter(collision, ModelPart);

    public void OnCollisionStay(Collision collision) => _OnCollisionStay(collision, ModelPart);

    public void OnCollisionExit(Collision collision) => _OnCollisionExit(collision, ModelPart);

    public void OnTriggerEnter(Collider other) => _OnTriggerEnter(other, ModelPart);

    public void OnTriggerStay(Collider other) => _OnTriggerStay(other, ModelPart);

    public void OnTriggerExit(Collider other) => _OnTriggerExit(other, ModelPart);

    public void OnControllerColliderHit(ControllerColliderHit hit) => _OnTriggerEnter(hit.Collider, ModelPart);

    protected override void OnDestroy()
    {
        _lastLuaObj?.Dispose();
        _lastLuaObj = null;
        LuaEventFunction.Destroyed(ref _luafunc);
    }

    private void Report<T>(string eventName, T contact, string colliderName) => _luafunc?.Call(eventName, contact, colliderName);
}
