/*
 * Turns scene object trees into a flat byte payload and builds templates from it again. Encode
 * lists the objects depth first, numbers them and their live components, then writes a structure
 * record for each object, followed by the components' field blocks. Decode reads in the same
 * order: it creates the objects and links them to their parents, fills in the fields, and last
 * checks for unusable values. Both sides share the numbering by object index and component slot,
 * so a change to order or layout on one side must be matched on the other.
 */
using System.Numerics;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>
/// Payload of template and scene entries: objects in depth-first order (parents first), each with its
/// transform and components, then every component's copied fields.
/// </summary>
internal static class HierarchyCodec
{
    public const ushort Version = 1;

    /// <summary>Bounds that keep damaged counts from building millions of objects.</summary>
    public const int MaxObjects = 1 << 20;

    public static byte[] Encode(IReadOnlyList<SceneObject> roots, string bundleName, Func<EngineObject, AssetReference?>? resolve)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var context = new FieldCodec.WriteContext(bundleName, resolve);
        // Parallel lists filled by Collect: parents[i] is the index in objects of the parent of
        // objects[i], or -1 for a root.
        var objects = new List<SceneObject>();
        var parents = new List<int>();
        foreach (var root in roots)
        {
            ArgumentNullException.ThrowIfNull(root);
            root.ThrowIfDestroyed();
            Collect(root.Transform, -1);
        }

        // Positions first, so references to objects later in the order resolve.
        for (var i = 0; i < objects.Count; i++)
        {
            context.Local[objects[i]] = (i, -1);
            // Slot numbers skip destroyed components, because Decode numbers only what was stored.
            // With a transform, a destroyed component and a live one, the live one gets slot 1.
            // Decode keeps slot 0 for the transform, so the transform has to come first in
            // Components.
            var slot = 0;
            foreach (var component in objects[i].Components)
            {
                if (!component.IsDestroyed)
                {
                    context.Local[component] = (i, slot++);
                }
            }
        }

        var b = new ContentBuffer(256 + (objects.Count * 64));
        b.U16(Version);
        b.VarU((ulong)roots.Count);
        b.VarU((ulong)objects.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            var t = obj.Transform;
            // Shifted by one to fit an unsigned value: a root is stored as 0, a child of
            // objects[0] as 1.
            b.VarU((ulong)(parents[i] + 1));
            b.Str(obj.Name);
            b.Str(obj.Tag);
            b.VarU((ulong)obj.Layer);
            b.U8((byte)(obj.ActiveSelf ? 1 : 0));
            b.Str(t.GetType() == typeof(Transform) ? "" : ContentTypes.NameOf(t.GetType()));
            WriteVector(b, t.LocalPosition);
            b.F32(t.LocalRotation.X);
            b.F32(t.LocalRotation.Y);
            b.F32(t.LocalRotation.Z);
            b.F32(t.LocalRotation.W);
            WriteVector(b, t.LocalScale);
            // The transform is not listed, since its type is already stored above; its fields
            // still get a block in the loop below.
            var components = obj.Components.Where(static c => c is not Transform && !c.IsDestroyed).ToList();
            b.VarU((ulong)components.Count);
            foreach (var component in components)
            {
                b.Str(ContentTypes.NameOf(component.GetType()));
                b.U8((byte)(component is Behaviour { Enabled: false } ? 0 : 1));
            }
        }

        // Field blocks after the whole structure: a reader creates every object before it sets a field.
        foreach (var obj in objects)
        {
            foreach (var component in obj.Components)
            {
                if (!component.IsDestroyed)
                {
                    FieldCodec.WriteFields(b, component, context, 0);
                }
            }
        }

        return b.ToArray();

        // Adds a node before its children, so a parent's index is lower than theirs, which Decode
        // checks. If A has children B and C, and B has child D, the order is A, B, D, C with
        // parents -1, 0, 1, 0. A destroyed child is skipped with its whole subtree.
        void Collect(Transform t, int parent)
        {
            var index = objects.Count;
            objects.Add(t.SceneObject);
            parents.Add(parent);
            for (var c = 0; c < t.ChildCount; c++)
            {
                var child = t.GetChild(c);
                if (!child.SceneObject.IsDestroyed)
                {
                    Collect(child, index);
                }
            }
        }
    }

    /// <summary>Builds the stored hierarchy as templates; returns the roots in stored order.</summary>
    public static List<SceneObject> Decode(ReadOnlySpan<byte> payload, string what, Func<AssetReference, Type, EngineObject?> resolveAsset)
    {
        var r = new ContentReader(payload, what);
        var version = r.U16();
        if (version != Version)
        {
            throw r.Fail("hierarchy format version " + version + " is not supported (this build reads " + Version + ")");
        }

        var rootCount = r.Count();
        // An object's structure record takes at least 47 bytes: six one-byte values for parent,
        // name, tag, layer, active flag and transform type, ten four-byte floats, and a one-byte
        // component count.
        var count = r.Count(47);
        if (count > MaxObjects)
        {
            throw r.Fail("more than " + MaxObjects + " objects");
        }

        var context = new FieldCodec.ReadContext(what, resolveAsset);
        var roots = new List<SceneObject>(rootCount);
        var slotsOf = new List<Component?[]>(count);
        var depths = new List<int>(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var parent = r.VarU();
                // Stored parents count from 1, so object i may name only 0 to i, meaning a root or
                // an object already read. For i = 2, a value of 3 would be the object itself. The
                // test also keeps the int casts below in range.
                if (parent > (ulong)i)
                {
                    throw r.Fail("an object's parent comes after it");
                }

                // A root has depth 1 and a child one more than its parent, so the limit is checked
                // before the object is created.
                var depth = parent == 0 ? 1 : depths[(int)parent - 1] + 1;
                if (depth > Transform.MaxDepth)
                {
                    throw r.Fail("hierarchy deeper than " + Transform.MaxDepth);
                }

                depths.Add(depth);

                var name = r.Str();
                var tag = r.Str();
                var layer = r.VarU();
                var active = r.U8() != 0;
                var transformName = r.Str();
                Type? transformType = null;
                if (transformName.Length > 0)
                {
                    transformType = ContentTypes.Resolve(transformName);
                    if (transformType is null || !typeof(Transform).IsAssignableFrom(transformType))
                    {
                        Log.Warning(what + ": transform type '" + transformName + "' is not registered; a plain transform is used.");
                        transformType = null;
                    }
                }

                var obj = SceneObject.CreateTemplate(name, transformType);
                obj.Tag = tag;
                obj.Layer = layer <= 31 ? (int)layer : throw r.Fail("layer " + layer + " is outside 0 to 31");
                if (!active)
                {
                    obj.SetActive(false);
                }

                var position = ReadVector(ref r);
                var rotation = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32());
                var scale = ReadVector(ref r);
                if (parent == 0)
                {
                    roots.Add(obj);
                }
                else
                {
                    obj.Transform.SetParent(context.Objects[(int)parent - 1].Transform, false);
                }

                if (!Finite.Is(position) || !Finite.Is(scale))
                {
                    Log.Warning(what + ": the transform of '" + name + "' has a position or scale that is not a finite number; 0 and 1 are used.");
                    position = Finite.Is(position) ? position : Vector3.Zero;
                    scale = Finite.Is(scale) ? scale : Vector3.One;
                }

                obj.Transform.LocalPosition = position;
                // A rotation shorter than about 0.000001, or with an infinite or NaN length, gives
                // no usable direction and becomes the identity.
                obj.Transform.LocalRotation = rotation.LengthSquared() > 1e-12f && float.IsFinite(rotation.LengthSquared()) ? rotation : Quaternion.Identity;
                obj.Transform.LocalScale = scale;

                var componentCount = r.Count(2);
                // Slot 0 is the transform and slot c + 1 the stored component c. A component left
                // out keeps a null slot, so later components keep their numbers and the field pass
                // knows which block to skip.
                var slots = new Component?[componentCount + 1];
                slots[0] = obj.Transform;
                for (var c = 0; c < componentCount; c++)
                {
                    var typeName = r.Str();
                    var enabled = r.U8() != 0;
                    var type = ContentTypes.Resolve(typeName);
                    if (type is null || typeof(Transform).IsAssignableFrom(type) || !typeof(Component).IsAssignableFrom(type))
                    {
                        Log.Warning(what + ": component type '" + typeName + "' on '" + name + "' is not registered; the component is left out.");
                        continue;
                    }

                    var component = obj.AddComponent(type);
                    if (!enabled && component is Behaviour behaviour)
                    {
                        behaviour.Enabled = false;
                    }

                    slots[c + 1] = component;
                }

                // Appended once per object in stored order, so an object's position in these lists
                // equals its index i, which parent links and field references depend on.
                context.Objects.Add(obj);
                slotsOf.Add(slots);
                context.Components.Add(slots);
            }

            if (roots.Count != rootCount)
            {
                throw r.Fail("the hierarchy has " + roots.Count + " roots, not " + rootCount);
            }

            // Starts only when all objects exist, so a field can refer to one stored later. The
            // blocks follow one another in slot order, so a null slot's block must still be read
            // or the next would start at the wrong byte.
            foreach (var slots in slotsOf)
            {
                foreach (var component in slots)
                {
                    if (component is not null)
                    {
                        FieldCodec.ReadFields(ref r, component, context, 0);
                    }
                    else
                    {
                        SkipBlock(ref r, context);
                    }
                }
            }

            if (r.Remaining != 0)
            {
                throw r.Fail(r.Remaining + " bytes are left after the hierarchy");
            }

            // Checked after all blocks are read, since a member can be judged only once its fields
            // are filled in.
            foreach (var slots in slotsOf)
            {
                foreach (var component in slots)
                {
                    if (component is Transform transform && transform.UnusableMember() is { } transformMember)
                    {
                        // An object always has its transform: the stored values are reset rather than the transform left out.
                        Log.Warning(what + ": the " + transform.GetType().Name + " of '" + transform.SceneObject.Name + "' has an unusable "
                            + transformMember + "; its stored values are reset.");
                        transform.ResetStoredValues();
                    }
                    else if (component is not null and not Transform && component.UnusableMember() is { } member)
                    {
                        Log.Warning(what + ": the " + component.GetType().Name + " on '" + component.SceneObject.Name + "' has an unusable "
                            + member + "; the component is left out.");
                        component.SceneObject.RemoveComponent(component);
                        component.IsDestroyed = true;
                    }
                }
            }
        }
        catch
        {
            // A failed decode returns no roots, so the objects recorded so far are marked
            // destroyed before the same exception goes on to the caller.
            foreach (var obj in context.Objects)
            {
                obj.IsDestroyed = true;
            }

            throw;
        }

        return roots;
    }

    private static void SkipBlock(ref ContentReader r, FieldCodec.ReadContext context)
    {
        // A left-out component still has its field block; read it into a throwaway owner.
        FieldCodec.ReadFields(ref r, new object(), context, 0);
    }

    private static void WriteVector(ContentBuffer b, Vector3 v)
    {
        b.F32(v.X);
        b.F32(v.Y);
        b.F32(v.Z);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the floats are read as X, Y, Z, the order
    /// WriteVector uses.
    /// </summary>
    private static Vector3 ReadVector(ref ContentReader r) => new(r.F32(), r.F32(), r.F32());
}
