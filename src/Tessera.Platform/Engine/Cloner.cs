/*
 * Builds a deep copy of a scene object's hierarchy in passes. Instantiate first has CopyTree
 * create the objects and components as templates, filling a map from original to copy and a list
 * of pairs. Only then are fields copied, so that references can be looked up in the finished map.
 * Last, the copy is either attached under a template parent or handed to Realize, which moves it
 * into a scene and registers its components. CopiedFields decides which fields count as state and
 * caches the answer per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Platform.Content;

namespace Tessera.Platform.Engine;

/// <summary>Marks a non-public field of a component as part of its copied state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>
/// Deep copies of hierarchies. A component's copied state is its public instance fields (not marked
/// <see cref="NonSerializedAttribute"/>) and its fields marked <see cref="SerializedAttribute"/>; everything else
/// starts as a fresh instance has it. References to objects inside the copied hierarchy are redirected to the
/// copies; arrays and lists are copied, other objects are shared.
/// </summary>
internal static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        // Passing a component copies its whole object with all live descendants; the map later
        // gives back the component that matches the one passed.
        var sourceRoot = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("Only scene objects and components can be copied.", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var copyRoot = CopyTree(sourceRoot, map, pairs);

        // Needs the complete map: a parent's field may refer to a child that CopyTree creates
        // later.
        foreach (var (source, copy) in pairs)
        {
            CopyFields(source, copy, map);
        }

        // A separate pass, so that CallCopied on one component finds the fields of the others
        // already set.
        foreach (var (source, copy) in pairs)
        {
            copy.CallCopied(source);
        }

        // Under a template parent the copy stays a template: it joins no scene and nothing is
        // registered.
        var intoTemplate = parent is not null && parent.SceneObject.IsTemplate;
        if (intoTemplate)
        {
            copyRoot.Transform.SetParent(parent, false);
        }
        else
        {
            Realize(copyRoot, parent, pairs);
        }

        // Runs after parenting, so the source's world pose holds under the new parent. With a
        // parent and worldPositionStays false, this is skipped and the copy keeps its local pose.
        if (worldPositionStays || parent is null)
        {
            copyRoot.Transform.Rotation = sourceRoot.Transform.Rotation;
            copyRoot.Transform.Position = sourceRoot.Transform.Position;
        }

        return (T)map[original];
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // The new object already comes with a transform of the source's type, so that one is
        // mapped below and the component loop skips transforms.
        var copy = SceneObject.CreateTemplate(source.Name, source.Transform.GetType());
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        pairs.Add((source.Transform, copy.Transform));
        foreach (var component in source.Components)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it keeps
            // the old reference.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var fresh = (Component)(Activator.CreateInstance(component.GetType())
                ?? throw new InvalidOperationException("Cannot create a copy of " + component.GetType().FullName + "."));
            copy.AddCopiedComponent(fresh);
            // The enabled flag is a private field of Behaviour, where CopiedFields stops, so it
            // has to be carried over by hand.
            if (component is Behaviour b && !b.Enabled)
            {
                ((Behaviour)fresh).Enabled = false;
            }

            map[component] = fresh;
            pairs.Add((component, fresh));
        }

        // Children follow their parent's components, which puts parents first in pairs; Realize
        // relies on that order.
        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = source.Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed)
            {
                CopyTree(child, map, pairs).Transform.SetParent(copy.Transform, false);
            }
        }

        return copy;
    }

    /// <summary>Moves a finished template copy into a scene and runs its components' creation handlers, parents first.</summary>
    private static void Realize(SceneObject root, Transform? parent, List<(Component Source, Component Copy)> pairs)
    {
        var engine = EngineLoop.Current;
        var scene = parent?.SceneObject.Scene ?? engine.ActiveScene;
        foreach (var obj in root.Transform.SelfAndDescendants())
        {
            obj.IsTemplate = false;
            obj._scene = scene;
        }

        if (parent is null)
        {
            scene.AddRoot(root);
        }
        else
        {
            // Attach as a root first so SetParent sees two live objects.
            scene.AddRoot(root);
            root.Transform.SetParent(parent, false);
        }

        // Active state is settled for the whole tree before the first component is registered.
        root.RefreshActive();
        foreach (var (_, copy) in pairs)
        {
            // Checked per copy, because a handler run for an earlier component may have destroyed
            // this one.
            if (copy is not Transform && !copy.IsDestroyed && !copy.IsDestroyPending)
            {
                engine.Register(copy);
            }
        }
    }

    private static void CopyFields(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in CopiedFields.Of(source.GetType()))
        {
            field.SetValue(copy, CopyValue(field.GetValue(source), map));
        }
    }

    /// <summary>
    /// Redirects references by recursion: an array holding a child of the copied tree and an
    /// outside asset becomes a new array holding the child's copy and the same asset. Two fields
    /// that share one list end up with a list each.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Array array when array.Rank == 1:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return arrayCopy;
            // Matches exactly List<T>; a class derived from it, like an array of higher rank,
            // falls to the default case and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }
}

/// <summary>
/// The copied state of a type: public instance fields not marked <see cref="NonSerializedAttribute"/>, and fields
/// marked <see cref="SerializedAttribute"/>, declared below the engine's own base classes. Copies and bundles both
/// follow this rule.
/// </summary>
internal static class CopiedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static FieldInfo[] Of(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks from the derived type upwards with DeclaredOnly, since reflection on a derived
        // type does not return private fields of its bases. For Rigidbody it takes _mass and the
        // backing fields of UseGravity and IsKinematic, then stops at Behaviour; the unmarked
        // Velocity is left out.
        for (var current = t; current is not null && !IsEngineBase(current); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
#pragma warning disable SYSLIB0050 // [NonSerialized] is the plain way to say "not copied"; no formatter is involved.
                var notCopied = (field.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050
                // Readonly and const fields are left out even when marked; static ones are never
                // listed, as the binding flags ask for instance fields only.
                if (!field.IsInitOnly && !notCopied && !field.IsLiteral && (field.IsPublic || field.IsDefined(typeof(SerializedAttribute))))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    });

    /// <summary>
    /// The walk ends at the first of these types, so a field added to one of them is not copied,
    /// even if marked Serialized.
    /// </summary>
    private static bool IsEngineBase(Type type) =>
        type == typeof(Component) || type == typeof(Behaviour) || type == typeof(Transform) || type == typeof(EngineObject)
        || type == typeof(Asset) || type == typeof(DataAsset) || type == typeof(object) || type == typeof(ValueType);
}
