using System.Numerics;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;

namespace Lumo;

/// <summary>
/// Sits on a sub-object of a model that has colliders of its own and forwards their contacts to the model's
/// role model, labelled with the sub-object's name. The role model is looked for once, when it starts.
/// </summary>
[StoredName("Lumo.EventCollider")]
public class EventCollider : Behaviour, ICollisionHandler, ITriggerHandler
{
    private RoleModel? roleModel;
    private BoxCollider? m_BoxCollider;
    private CapsuleCollider? m_CapsuleCollider;
    private SphereCollider? m_SphereCollider;
    private float radius;

    /// <summary>The collider size as a radius; setting it resizes every collider on the object (a box becomes a cube).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            if (m_BoxCollider is not null)
            {
                m_BoxCollider.Size = new Vector3(2 * value);
            }

            if (m_CapsuleCollider is not null)
            {
                m_CapsuleCollider.Radius = value;
            }

            if (m_SphereCollider is not null)
            {
                m_SphereCollider.Radius = value;
            }
        }
    }

    /// <summary>The role model found when the component started; null when the search failed or has not run.</summary>
    internal RoleModel? FoundRoleModel => roleModel;

    public LuaTable? GetLuaObj() => roleModel?.GetLuaObj();

    protected override void OnCreate()
    {
        m_BoxCollider = GetComponent<BoxCollider>();
        m_CapsuleCollider = GetComponents<CapsuleCollider>().FirstOrDefault(c => c is not CharacterController);
        m_SphereCollider = GetComponent<SphereCollider>();
        if (m_BoxCollider is not null)
        {
            radius = m_BoxCollider.Size.X / 2;
        }

        if (m_CapsuleCollider is not null)
        {
            radius = m_CapsuleCollider.Radius;
        }

        if (m_SphereCollider is not null)
        {
            radius = m_SphereCollider.Radius;
        }
    }

    protected override void Start() => roleModel = RoleModel.SearchFrom(SceneObject);

    public void OnCollisionEnter(Collision collision) => roleModel?._OnCollisionEnter(collision, SceneObject.Name);

    public void OnCollisionStay(Collision collision) => roleModel?._OnCollisionStay(collision, SceneObject.Name);

    public void OnCollisionExit(Collision collision) => roleModel?._OnCollisionExit(collision, SceneObject.Name);

    public void OnTriggerEnter(Collider other) => roleModel?._OnTriggerEnter(other, SceneObject.Name);

    public void OnTriggerStay(Collider other) => roleModel?._OnTriggerStay(other, SceneObject.Name);

    public void OnTriggerExit(Collider other) => roleModel?._OnTriggerExit(other, SceneObject.Name);
}
