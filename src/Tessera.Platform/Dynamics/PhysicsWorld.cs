/*
 * Keeps a Jitter2 world in line with the scene's colliders and rigid bodies, answers ray casts and
 * controller moves, and turns touching pairs into handler calls. Add and BodiesChanged just record
 * a change; Sync later builds bodies and shapes from it, before a step or, through SyncForQuery,
 * before a query. A step runs in a fixed order: sync, swap the pair tables, BeforeStep, simulate
 * while Filter records pairs, AfterStep, AddKinematicTriggers, Dispatch. Filter, ray casts and
 * capsule moves find colliders through the shape table that Sync fills. The tables, query list and
 * ray mask are shared without a lock.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tessera.Platform.Dynamics;

/// <summary>
/// The engine's physics: every enabled collider as a shape in one world, stepped once per fixed step after the
/// fixed ticks; contacts compared between steps become begin, continue and end callbacks.
/// </summary>
/// <remarks>
/// The world reports no trigger shapes and keeps some contacts past their end, so contacts are taken from the
/// narrow phase itself: every touching pair it sees in a step is recorded, and a pair with a trigger is then
/// discarded so nothing pushes it. A pair present this step and not the last begins; present in both continues;
/// present only in the last ends.
/// </remarks>
internal sealed class PhysicsWorld : INarrowPhaseFilter, IDisposable
{
    // Speculative contacts start before the shapes touch; nearer than this counts as touching.
    private const float ContactSlop = 0.01f;

    private readonly World _world = new();
    /// <summary>
    /// A collider is listed from Add to Remove, even while it has no shape: before its first sync,
    /// or when its size is too small or refused.
    /// </summary>
    private readonly Dictionary<Collider, ShapeEntry> _colliders = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Leads from a Jitter shape back to its collider. Sync adds to it and Detach removes from it;
    /// ray casts and capsule moves ignore a shape that is missing here.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, ShapeEntry> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rigidbody, BodyEntry> _rigidbodies = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One body for each collider that no active rigid body owns, character controllers included.
    /// </summary>
    private readonly Dictionary<Collider, BodyEntry> _staticBodies = new(ReferenceEqualityComparer.Instance);
    private Dictionary<(Collider, Collider), PairContact> _pairs = [];
    /// <summary>
    /// Swapped with the current table at each step instead of copied, so both dictionaries are
    /// reused.
    /// </summary>
    private Dictionary<(Collider, Collider), PairContact> _previousPairs = [];
    private readonly List<ShapeEntry> _scratch = [];
    private readonly List<Rigidbody> _goneBodies = [];
    private readonly List<IDynamicTreeProxy> _queryHits = [];
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// The ray filter is a delegate made once and receives just the proxy, so Raycast hands it the
    /// layer mask through this field and must set it before the cast.
    /// </summary>
    private int _rayMask;
    /// <summary>
    /// The pose version the world last matched. When Transform.PoseVersion differs, some transform
    /// has changed since and the next query syncs first.
    /// </summary>
    private long _syncedPose = -1;
    private bool _structureChanged;

    private PhysicsWorld()
    {
        _world.AllowDeactivation = false; // a sleeping pair would stop reporting that it still touches
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.NarrowPhaseFilter = this;
        _rayPre = RayPre;
        _rayPost = static result => result.Lambda > 1e-4f; // a ray leaving a surface does not hit that surface
    }

    /// <summary>The running engine's world, made on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var engine = EngineLoop.Current;
            return engine.Physics ??= new PhysicsWorld();
        }
    }

    /// <summary>
    /// Does not create a world, unlike Current, so disabling or destroying a collider or body never
    /// makes one just to leave it.
    /// </summary>
    public static PhysicsWorld? CurrentOrNull => EngineLoop.IsRunning ? EngineLoop.Current.Physics : null;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    public int ColliderCount => _colliders.Count;

    public void Add(Collider collider)
    {
        // A second Add keeps the existing entry. The shape itself is built by the next Sync, which
        // looks up the owner and scale at that time.
        if (!_colliders.ContainsKey(collider))
        {
            _colliders[collider] = new ShapeEntry(collider);
            _structureChanged = true;
        }
    }

    public void Remove(Collider collider)
    {
        if (_colliders.Remove(collider, out var entry))
        {
            // The shape leaves its body before a static body leaves the world; a collider owned by
            // a rigid body has no static body to remove. The pair tables stay untouched, so a pair
            // that was touching is missing from the next step and Dispatch then treats it as
            // ended.
            Detach(entry);
            if (_staticBodies.Remove(collider, out var body))
            {
                _world.Remove(body.Body);
            }

            _structureChanged = true;
        }
    }

    public void BodiesChanged() => _structureChanged = true;

    /// <summary>One fixed step: bring shapes and poses up to date, simulate, write poses back, report contacts.</summary>
    public void Step(float dt)
    {
        // A caught failure skips whatever is left of this step; exceptions of other kinds reach
        // the caller.
        try
        {
            StepWorld(dt);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // One body's bad state must not end the run; its shape is rebuilt at the next step.
            _structureChanged = true;
            Log.Error("Physics step failed: " + e.Message);
        }
    }

    private void StepWorld(float dt)
    {
        // Has to run first: it gives new colliders their shapes and takes over transforms moved
        // since the last step. The tree is left alone because the world's own step updates it.
        Sync(moveTree: false);
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        // After the swap this table holds the pairs from two steps ago, which must be gone before
        // Filter adds new ones.
        _pairs.Clear();
        foreach (var body in _rigidbodies.Values)
        {
            body.BeforeStep();
        }

        // Filter is called from inside this step and writes to a plain dictionary, so the step has
        // to stay on one thread.
        _world.Step(dt, multiThread: false);
        foreach (var body in _rigidbodies.Values)
        {
            body.AfterStep();
        }

        // AfterStep has just changed transforms to match the bodies, so those changes need no new
        // sync. The version is taken before Dispatch: a handler that moves something raises it
        // again, and the next query sees the move.
        _syncedPose = Transform.PoseVersion;
        AddKinematicTriggers();
        Dispatch();
    }

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>; triggers count.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, [NotNullWhen(true)] out RaycastHit? hit)
    {
        SyncForQuery();
        _rayMask = layerMask;
        // A distance of zero, below zero or NaN is a miss. The ray's direction has unit length, so
        // lambda is the distance along it in world units.
        if (maxDistance > 0 && _world.DynamicTree.RayCast(ray.Origin, ray.Direction, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            && proxy is RigidBodyShape shape && _byShape.TryGetValue(shape, out var entry))
        {
            var n = (Vector3)normal;
            // A zero normal is passed on as it is, since normalizing it would give NaN.
            hit = new RaycastHit(ray.GetPoint(lambda), n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, lambda, entry.Collider);
            return true;
        }

        hit = null;
        return false;
    }

    /// <summary>
    /// Moves a controller's capsule by <paramref name="motion"/> and pushes it out of the solid colliders it then
    /// overlaps; returns those colliders with the contact point and the push direction.
    /// </summary>
    public List<(Collider Collider, Vector3 Point, Vector3 Normal)> MoveCapsule(CharacterController controller, Vector3 motion)
    {
        SyncForQuery();
        var hits = new List<(Collider, Vector3, Vector3)>();
        var transform = controller.Transform;
        var scale = Abs(transform.LossyScale);
        // Same scaling as MakeShape: the wider of x and z scales the radius, y scales the height.
        // The floor keeps the radius above zero, because the substep count below divides by it.
        var radius = MathF.Max(1e-3f, controller.Radius * MathF.Max(scale.X, scale.Z));
        var length = MathF.Max(0, (controller.Height * scale.Y) - (2 * radius));
        var capsule = new CapsuleShape(radius, length);
        JQuaternion orientation = transform.Rotation;
        // Works on the capsule's centre in world space, which may lie away from the object's
        // position; the difference from this start is what moves the transform at the end.
        var start = transform.TransformPoint(controller.Center);
        var center = start;
        // Short substeps so a long move cannot pass through a thin collider.
        var substeps = Math.Clamp((int)MathF.Ceiling(motion.Length() / (radius * 0.5f)), 1, 256);
        // Half sizes of the search box. SkinWidth widens just this search: a collider inside the
        // margin that does not overlap the capsule neither pushes it nor counts as a hit.
        var extent = new Vector3(radius + controller.SkinWidth, (length / 2) + radius + controller.SkinWidth, radius + controller.SkinWidth);
        for (var step = 0; step < substeps; step++)
        {
            center += motion / substeps;
            // A push out of one collider can lead into another, so the search is repeated from the
            // new centre, up to four times, and stops as soon as a pass pushes nothing.
            for (var pass = 0; pass < 4; pass++)
            {
                var box = new JBoundingBox(center - extent, center + extent);
                _queryHits.Clear();
                _world.DynamicTree.Query(_queryHits, box);
                var pushed = false;
                foreach (var proxy in _queryHits)
                {
                    // Leaves out the controller's own shape, which would otherwise push the
                    // capsule away from itself, as well as triggers and shapes without a known
                    // collider or body.
                    if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape, out var entry)
                        || entry.Collider == controller || entry.Collider.IsTrigger || shape.RigidBody is not { } body)
                    {
                        continue;
                    }

                    JQuaternion bodyOrientation = body.Orientation;
                    JVector bodyPosition = body.Position;
                    JVector capsuleCenter = center;
                    // Tested at the centre as already moved by earlier pushes in this pass.
                    // Overlaps of 1e-5 or less are ignored, so a capsule resting on a surface does
                    // not use up the passes.
                    if (NarrowPhase.MprEpa(capsule, shape, orientation, bodyOrientation, capsuleCenter, bodyPosition,
                            out _, out var pointB, out var normal, out var penetration, 0.02f)
                        && penetration > 1e-5f)
                    {
                        var n = -(Vector3)normal; // the returned normal points from the capsule into the collider
                        center += n * penetration;
                        pushed = true;
                        // A collider is listed once, with its first contact point and push
                        // direction. Later pushes by it still move the capsule but leave that
                        // normal, from which Move works out its collision flags, unchanged.
                        if (!hits.Exists(h => h.Item1 == entry.Collider))
                        {
                            hits.Add((entry.Collider, pointB, n));
                        }
                    }
                }

                if (!pushed)
                {
                    break;
                }
            }
        }

        // Adds the net shift of the centre to the object's position; rotation is not touched.
        transform.Position += center - start;
        _structureChanged = true; // the controller's own shape moved
        return hits;
    }

    public void Dispose()
    {
        _world.Dispose();
        _colliders.Clear();
        _byShape.Clear();
    }

    /// <summary>
    /// Called by the world for each shape pair during a step: records the pair if it touches and
    /// returns false to drop the contact. Shapes that belong to no known collider keep their
    /// contact and are not recorded.
    /// </summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!_byShape.TryGetValue(shapeA, out var a) || !_byShape.TryGetValue(shapeB, out var b))
        {
            return true;
        }

        var trigger = a.Collider.IsTrigger || b.Collider.IsTrigger;
        // A negative penetration is a gap: -0.005 counts as touching, -0.02 does not. A pair
        // beyond the slop is not recorded, though without a trigger its contact still goes to the
        // solver.
        if (penetration >= -ContactSlop)
        {
            var key = Key(a.Collider, b.Collider, out var swapped);
            // The first contact of a pair in a step is the one reported.
            if (!_pairs.ContainsKey(key))
            {
                // The normal runs from shape A to shape B, while the table wants it pointing at
                // the lower-id collider. If A has the lower id it is negated; if the key was
                // swapped, B has the lower id and it already fits. The relative velocity, A minus
                // B, is turned the opposite way for the same reason.
                var n = swapped ? (Vector3)normal : -(Vector3)normal;
                var point = ((Vector3)pointA + (Vector3)pointB) / 2;
                var relative = (Vector3)(shapeA.RigidBody.Velocity - shapeB.RigidBody.Velocity);
                _pairs[key] = new PairContact(trigger, point, n, -penetration, swapped ? -relative : relative);
            }
        }

        return !trigger;
    }

    /// <summary>
    /// The world never pairs two bodies of which neither is dynamic, yet a kinematic body or a controller still
    /// meets triggers: those overlaps (one side a trigger, the other not dynamic) are found here, so a controller
    /// or a kinematic body walking through a trigger enters and leaves it as a dynamic body does.
    /// </summary>
    private void AddKinematicTriggers()
    {
        foreach (var entry in _colliders.Values)
        {
            // A controller is named separately because FindOwner gives it no rigid body, so its
            // own body is static rather than kinematic.
            if (entry.Shape is not { } shape || shape.RigidBody is not { } body
                || !(entry.Collider is CharacterController || body.MotionType == MotionType.Kinematic))
            {
                continue;
            }

            _queryHits.Clear();
            _world.DynamicTree.Query(_queryHits, shape.WorldBoundingBox);
            foreach (var proxy in _queryHits)
            {
                // Pairs with a dynamic body are left to the world's step and Filter. At least one
                // side must be a trigger, so two solid non-dynamic colliders are not reported.
                if (proxy is not RigidBodyShape other || other.RigidBody is not { } otherBody || otherBody == body
                    || otherBody.MotionType == MotionType.Dynamic || !_byShape.TryGetValue(other, out var otherEntry)
                    || !(entry.Collider.IsTrigger || otherEntry.Collider.IsTrigger))
                {
                    continue;
                }

                JQuaternion oa = body.Orientation, ob = otherBody.Orientation;
                JVector pa = body.Position, pb = otherBody.Position;
                if (NarrowPhase.Overlap(shape, other, oa, ob, pa, pb))
                {
                    // Two kinematic bodies find each other from both sides, and TryAdd keeps one
                    // record. Position, normal and velocity are mere fillers here, as trigger
                    // handlers are given just the other collider.
                    _pairs.TryAdd(Key(entry.Collider, otherEntry.Collider, out _), new PairContact(true, (Vector3)pa, Vector3.Zero, 0, Vector3.Zero));
                }
            }
        }
    }

    /// <summary>
    /// Puts the lower instance id first, so a pair has the same key whichever order the world
    /// reports it in. Ids 7 and 3 give (3, 7) with swapped true. Without this, a change of order
    /// between steps would look like an end and a new begin.
    /// </summary>
    private static (Collider, Collider) Key(Collider a, Collider b, out bool swapped)
    {
        swapped = a.InstanceId > b.InstanceId;
        return swapped ? (b, a) : (a, b);
    }

    /// <summary>
    /// Layer n is bit n of the mask: layer 2 is 1 &lt;&lt; 2 = 4, the bit that the default mask
    /// leaves out.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _byShape.TryGetValue(shape, out var entry) && (_rayMask & (1 << entry.Collider.SceneObject.Layer)) != 0;

    /// <summary>
    /// Repeated queries with no change in between skip the sync. A structure change needs its own
    /// flag because resizing or adding a collider need not move a transform.
    /// </summary>
    private void SyncForQuery()
    {
        if (_structureChanged || Transform.PoseVersion != _syncedPose)
        {
            Sync(moveTree: true);
            _syncedPose = Transform.PoseVersion;
        }
    }

    /// <summary>Rebuilds what changed: owners, shapes and sizes; sets the pose of every body that follows its transform.</summary>
    private void Sync(bool moveTree)
    {
        _structureChanged = false;
        _goneBodies.Clear();
        foreach (var rb in _rigidbodies.Keys)
        {
            // Collected first and removed afterwards, so the loop does not change the dictionary
            // it is reading.
            if (!rb.IsActiveAndEnabled)
            {
                _goneBodies.Add(rb);
            }
        }

        foreach (var rb in _goneBodies)
        {
            _rigidbodies.Remove(rb, out var gone);
            // Iterates a copy because Detach removes each entry from this list. The detached
            // entries have no body, so the loop below builds their shapes again under their next
            // owner.
            foreach (var entry in gone!.Shapes.ToArray())
            {
                Detach(entry);
            }

            _world.Remove(gone.Body);
        }

        _scratch.Clear();
        _scratch.AddRange(_colliders.Values);
        foreach (var entry in _scratch)
        {
            var collider = entry.Collider;
            var owner = FindOwner(collider);
            BodyEntry body;
            if (owner is not null)
            {
                if (!_rigidbodies.TryGetValue(owner, out body!))
                {
                    body = new BodyEntry(_world.CreateRigidBody(), owner.Transform, owner);
                    _rigidbodies[owner] = body;
                }

                // A collider that gains an owner gives up its static body, or it would stay in the
                // world as an empty body.
                if (_staticBodies.Remove(collider, out var oldStatic))
                {
                    Detach(entry);
                    _world.Remove(oldStatic.Body);
                }
            }
            else
            {
                if (!_staticBodies.TryGetValue(collider, out body!))
                {
                    body = new BodyEntry(_world.CreateRigidBody(), collider.Transform, null);
                    body.Body.MotionType = MotionType.Static;
                    _staticBodies[collider] = body;
                }
            }

            var world = collider.Transform;
            var ownerTransform = body.Transform;
            // Sizes use the scale without its sign. The offset below keeps the sign, so a mirrored
            // object has its shape on the other side but at the same size.
            var scale = Abs(world.LossyScale);
            Vector3 offset;
            Quaternion rotation;
            if (world == ownerTransform)
            {
                // The common case, a collider on its body's own object: no matrices needed.
                offset = collider.Center * world.LossyScale;
                rotation = Quaternion.Identity;
            }
            else
            {
                // Carries the collider's world centre into the body's own frame. A Jitter body has
                // a position and rotation but no scale, so the offset stays in world units: an
                // unrotated owner at (10, 0, 0) and a centre at (12, 1, 0) give (2, 1, 0).
                offset = Vector3.Transform(world.TransformPoint(collider.Center) - ownerTransform.Position, Quaternion.Conjugate(ownerTransform.Rotation));
                rotation = Quaternion.Conjugate(ownerTransform.Rotation) * world.Rotation;
            }

            var key = new ShapeKey(collider.ShapeVersion, scale, offset, rotation);
            // Rebuilds on a new body, a changed key or a missing shape. A refused shape waits for
            // a new key, which keeps its error from being logged at each sync; one left out for
            // being too small is tried again without a message.
            if (entry.Body != body || entry.Key != key || (entry.Shape is null && !entry.Refused))
            {
                Detach(entry);
                entry.Key = key;
                entry.Body = body;
                entry.Refused = false;
                RigidBodyShape? shape = null;
                try
                {
                    shape = MakeShape(collider, scale, offset, rotation);
                    if (shape is not null)
                    {
                        // Preserve leaves mass and inertia as they are; MassDirty makes BeforeStep
                        // compute them once after all shapes are in place.
                        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    }
                }
                catch (ArgumentException e)
                {
                    // A size the world cannot take (an overflowing scale, say) leaves this collider out until it changes.
                    if (shape is not null && body.Body.Shapes.Contains(shape))
                    {
                        body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    }

                    shape = null;
                    entry.Refused = true;
                    Log.Error("Physics: the " + collider.GetType().Name + " on '" + collider.Name + "' is left out: " + e.Message.ReplaceLineEndings(" "));
                }

                entry.Shape = shape;
                if (shape is not null)
                {
                    body.Shapes.Add(entry);
                    _byShape[shape] = entry;
                    body.MassDirty = true;
                }
            }
        }

        // Poses come after the shapes, so bodies created above are placed too, and before the tree
        // update, which needs the final positions.
        foreach (var body in _rigidbodies.Values)
        {
            body.Follow(force: moveTree);
        }

        foreach (var body in _staticBodies.Values)
        {
            body.Follow(force: true);
        }

        if (moveTree)
        {
            _world.DynamicTree.Update(false, 0f);
        }
    }

    /// <summary>
    /// Takes a shape out of the lookup and off its body, and may be called again with no effect.
    /// Clearing the body makes the next Sync see a mismatch and rebuild, even if the key is
    /// unchanged.
    /// </summary>
    private void Detach(ShapeEntry entry)
    {
        if (entry.Shape is not null && entry.Body is not null)
        {
            _byShape.Remove(entry.Shape);
            if (entry.Body.Body.Shapes.Contains(entry.Shape))
            {
                entry.Body.Body.RemoveShape(entry.Shape, MassInertiaUpdateMode.Preserve);
            }

            entry.Body.Shapes.Remove(entry);
            entry.Body.MassDirty = true;
        }

        entry.Shape = null;
        entry.Body = null;
    }

    /// <summary>
    /// Searches from the collider's own object upwards and passes over disabled bodies, so a
    /// collider under a disabled one goes to the next active body above. A controller has no owner
    /// even below a rigid body, as Move drives it.
    /// </summary>
    private static Rigidbody? FindOwner(Collider collider)
    {
        if (collider is CharacterController)
        {
            return null;
        }

        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled)
            {
                return rb;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives null for a size too small to use. A sphere takes the largest scale axis: radius 0.5 at
    /// scale (1, 3, 2) becomes 1.5. Controllers are built here as capsules, through their base
    /// type.
    /// </summary>
    private static RigidBodyShape? MakeShape(Collider collider, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        RigidBodyShape? shape = collider switch
        {
            BoxCollider box => Positive(Abs(box.Size) * scale) is { } size ? new BoxShape(size.X, size.Y, size.Z) : null,
            SphereCollider sphere => Radius(sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))) is { } r ? new SphereShape(r) : null,
            CapsuleCollider capsule => Capsule(capsule.Radius * MathF.Max(scale.X, scale.Z), capsule.Height * scale.Y),
            _ => null,
        };
        if (shape is null)
        {
            return null;
        }

        // The wrapper is used just where the shape is shifted or turned. W is compared by
        // magnitude because a quaternion and its negation are the same rotation.
        return offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 0.999999f
            ? shape
            : new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rotation));
    }

    /// <summary>
    /// Jitter's capsule length leaves out the caps. Radius 1 and height 2 give length 0, and a
    /// height below twice the radius gives the same, a ball of that radius.
    /// </summary>
    private static CapsuleShape? Capsule(float radius, float height) =>
        Radius(radius) is { } r ? new CapsuleShape(r, MathF.Max(0, height - (2 * r))) : null;

    /// <summary>
    /// NaN fails the comparison and gives null as well; infinity passes and is left for the world
    /// to refuse.
    /// </summary>
    private static float? Radius(float r) => r > 1e-6f ? r : null;

    private static Vector3? Positive(Vector3 v) => v.X > 1e-6f && v.Y > 1e-6f && v.Z > 1e-6f ? v : null;

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private void Dispatch()
    {
        // Both colliders hear of each pair. Handlers may add or remove colliders meanwhile, since
        // neither call changes the pair tables.
        foreach (var (key, contact) in _pairs)
        {
            var began = !_previousPairs.ContainsKey(key);
            Report(key.Item1, key.Item2, contact, began ? ContactPhase.Enter : ContactPhase.Stay, swapped: false);
            Report(key.Item2, key.Item1, contact, began ? ContactPhase.Enter : ContactPhase.Stay, swapped: true);
        }

        foreach (var (key, contact) in _previousPairs)
        {
            if (!_pairs.ContainsKey(key))
            {
                // Nothing was recorded for this pair in the current step, so the end carries the
                // contact and trigger flag of the last one.
                Report(key.Item1, key.Item2, contact, ContactPhase.Exit, swapped: false);
                Report(key.Item2, key.Item1, contact, ContactPhase.Exit, swapped: true);
            }
        }
    }

    private static void Report(Collider self, Collider other, PairContact contact, ContactPhase phase, bool swapped)
    {
        // A destroyed collider is not handed to handlers (scripts could not touch it): its partners hear no end.
        if (self.IsDestroyed || other.IsDestroyed || !self.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // Walks the component list itself: a report per contact per step must not allocate a handler array.
        Collision? collision = null;
        var components = self.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Checked for each component at its turn, so one that an earlier handler has just
            // disabled is skipped.
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }

            // Caught for each component, so a failing handler does not keep the others from being
            // called.
            try
            {
                if (contact.Trigger)
                {
                    if (b is ITriggerHandler trigger)
                    {
                        Call(trigger, phase, other);
                    }
                }
                else if (b is ICollisionHandler handler)
                {
                    // Built when the first collision handler is found and shared by the rest. The
                    // contact is stored from the lower-id side, so the other side gets the normal
                    // and velocity negated; the separation is the same for both.
                    collision ??= new Collision(self, other,
                        new ContactPoint(contact.Point, swapped ? -contact.Normal : contact.Normal, contact.Separation),
                        swapped ? -contact.RelativeVelocity : contact.RelativeVelocity);
                    Call(handler, phase, collision);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, (contact.Trigger ? "OnTrigger" : "OnCollision") + phase + " of " + b.GetType().Name + " on '" + self.Name + "' failed");
            }
        }
    }

    private static void Call(ITriggerHandler handler, ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter:
                handler.OnTriggerEnter(other);
                break;
            case ContactPhase.Stay:
                handler.OnTriggerStay(other);
                break;
            default:
                handler.OnTriggerExit(other);
                break;
        }
    }

    private static void Call(ICollisionHandler handler, ContactPhase phase, Collision collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter:
                handler.OnCollisionEnter(collision);
                break;
            case ContactPhase.Stay:
                handler.OnCollisionStay(collision);
                break;
            default:
                handler.OnCollisionExit(collision);
                break;
        }
    }

    /// <summary>
    /// These names are appended to "OnTrigger" or "OnCollision" in the error log, so renaming one
    /// changes that text.
    /// </summary>
    private enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>A touching pair as the lower-id collider sees it: normal from the other towards it.</summary>
    private readonly record struct PairContact(bool Trigger, Vector3 Point, Vector3 Normal, float Separation, Vector3 RelativeVelocity);

    /// <summary>
    /// What a built shape depends on. Version stands for the collider's own settings, and the rest
    /// catches changes of scale or of placement relative to the body.
    /// </summary>
    private readonly record struct ShapeKey(int Version, Vector3 Scale, Vector3 Offset, Quaternion Rotation);

    private sealed class ShapeEntry(Collider collider)
    {
        public Collider Collider { get; } = collider;

        public RigidBodyShape? Shape { get; set; }

        public BodyEntry? Body { get; set; }

        public ShapeKey Key { get; set; }

        /// <summary>The world refused the shape of <see cref="Key"/>; tried again when the key changes.</summary>
        public bool Refused { get; set; }
    }

    /// <summary>A body of the world and the transform it follows or drives.</summary>
    private sealed class BodyEntry(JBody body, Transform transform, Rigidbody? rigidbody)
    {
        /// <summary>
        /// NaN equals nothing, so the first Follow takes the transform's pose.
        /// </summary>
        private Vector3 _writtenPosition = new(float.NaN);
        private Quaternion _writtenRotation;
        /// <summary>
        /// Set when the body cannot be simulated, which makes it kinematic. BeforeStep clears it
        /// when the shapes have changed and the mass is computed anew.
        /// </summary>
        private bool _held;

        public JBody Body { get; } = body;

        public Transform Transform { get; } = transform;

        public List<ShapeEntry> Shapes { get; } = [];

        public bool MassDirty { get; set; }

        /// <summary>Takes the transform's pose where the transform leads: static and kinematic bodies, and a body someone moved.</summary>
        public void Follow(bool force)
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            // A dynamic body whose transform still has the pose written after the last step keeps
            // its simulated state. Any other pose means someone moved the object, and the body is
            // put there.
            if (rigidbody is { IsKinematic: false } && position == _writtenPosition && rotation == _writtenRotation)
            {
                return;
            }

            if (force || rigidbody is not null)
            {
                Body.Position = position;
                Body.Orientation = rotation;
                _writtenPosition = position;
                _writtenRotation = rotation;
            }
        }

        public void BeforeStep()
        {
            var rb = rigidbody!;
            // While the body is kinematic or has no shapes the flag stays set, so the mass is
            // computed once it can be simulated.
            if (MassDirty && Shapes.Count > 0 && !rb.IsKinematic)
            {
                MassDirty = false;
                _held = false;
                if (Body.MotionType != MotionType.Dynamic)
                {
                    Body.MotionType = MotionType.Dynamic;
                }

                try
                {
                    Body.SetMassInertia(rb.Mass);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    // Shapes with no usable inertia (too large, or degenerate): the body follows its transform until
                    // its shapes change.
                    _held = true;
                    Log.Error("Physics: the rigid body on '" + rb.Name + "' cannot be simulated and follows its transform: " + e.Message);
                }
            }

            var motion = rb.IsKinematic || _held ? MotionType.Kinematic : MotionType.Dynamic;
            if (Body.MotionType != motion)
            {
                Body.MotionType = motion;
            }

            Body.AffectedByGravity = rb.UseGravity;
            Body.Damping = (0f, 0.0005f); // velocities keep what the solver gives them
            // An impulse of 10 on a mass of 2 adds 5 units per second. It is cleared right after,
            // so it acts in one step.
            Body.Velocity = rb.Velocity + (rb.PendingImpulse / rb.Mass);
            rb.PendingImpulse = Vector3.Zero;
        }

        public void AfterStep()
        {
            var rb = rigidbody!;
            // The squared length is not finite if any part of the quaternion is NaN or infinite,
            // so one test covers all four.
            if (!Finite.Is(Body.Velocity) || !Finite.Is(Body.Position) || !float.IsFinite(((Quaternion)Body.Orientation).LengthSquared()))
            {
                // The solver lost this body (extreme sizes or distances): it is put back and held, and said once.
                Body.Velocity = Vector3.Zero;
                Body.AngularVelocity = Vector3.Zero;
                // The written position is still NaN if the body never took or wrote a pose; the
                // transform's is used then.
                Body.Position = Finite.Is(_writtenPosition) ? _writtenPosition : Transform.Position;
                Body.Orientation = Transform.Rotation;
                if (!_held)
                {
                    _held = true;
                    Log.Error("Physics: the rigid body on '" + rb.Name + "' left the range the world can simulate and follows its transform.");
                }

                rb.Velocity = Vector3.Zero;
                return;
            }

            // Written back for kinematic and held bodies too, before the return below, which
            // leaves their transforms alone.
            rb.Velocity = Body.Velocity;
            if (rb.IsKinematic || _held)
            {
                return;
            }

            _writtenPosition = Body.Position;
            _writtenRotation = Body.Orientation;
            Transform.Position = _writtenPosition;
            Transform.Rotation = _writtenRotation;
            // Read back because a transform may return a slightly different value than was set,
            // for example below a scaled parent. Follow compares exactly, and would otherwise take
            // the rounding for a move by someone else.
            _writtenPosition = Transform.Position;
            _writtenRotation = Transform.Rotation;
        }
    }
}
