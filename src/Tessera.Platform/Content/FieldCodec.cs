/*
 * Writes the stored fields of an object as a count followed by name and tagged value pairs, and
 * reads them back by name. WriteFields and WriteValue call each other for nested plain types, as
 * ReadFields and ReadValue do, passing a depth that bounds the recursion. The writer picks a tag
 * from the runtime value; the reader consumes what the tag announces and then decides whether it
 * fits the declared field type. WriteContext and ReadContext carry what references need: positions
 * in the current hierarchy and a way to resolve assets. The type checks are cached and shared by
 * both directions.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>
/// Stores field values as tagged values, so a reader skips fields it no longer has and leaves fields whose
/// stored form does not fit at their defaults. References to engine objects are stored as a position in the
/// hierarchy being written or as an <see cref="AssetReference"/>.
/// </summary>
internal static class FieldCodec
{
    /// <summary>
    /// Ends the writing of plain objects that refer back to themselves: an object whose field
    /// points at itself is written at depths 0 to 15, and at depth 16 a null takes its place.
    /// </summary>
    public const int MaxDepth = 16;

    private static readonly ConcurrentDictionary<Type, bool> s_storable = new();

    /// <summary>
    /// The number goes into the payload in front of each value, so changing one makes content
    /// already written read as something else.
    /// </summary>
    internal enum Tag : byte
    {
        Null = 0,
        False = 1,
        True = 2,
        Int = 3,
        UInt = 4,
        Float = 5,
        Double = 6,
        String = 7,
        Vector2 = 8,
        Vector3 = 9,
        Vector4 = 10,
        Quaternion = 11,
        Color = 12,
        List = 13,
        Struct = 14,
        AssetRef = 15,
        ObjectRef = 16,
        ComponentRef = 17,
        Bytes = 18,
    }

    /// <summary>Primitives, strings, enums, vectors, colours, engine objects, [Serializable] plain types, and one-level arrays or lists of those.</summary>
    public static bool IsStorable(Type type) => s_storable.GetOrAdd(type, static t => Check(t, 0));

    /// <summary>
    /// Looks at the type alone, not at the fields inside a plain type; StoredFields filters those
    /// by the same test when the type is written or read.
    /// </summary>
    private static bool Check(Type t, int depth)
    {
        if (t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(decimal)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)
            || typeof(EngineObject).IsAssignableFrom(t))
        {
            // The two pointer types count as primitives in .NET, so they are ruled out here.
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        }

        var element = ElementType(t);
        if (element is not null)
        {
            // Accepts int[] but not int[][] or List<int[]>: the element must not be an array or
            // list itself.
            return depth == 0 && ElementType(element) is null && Check(element, depth + 1);
        }

#pragma warning disable SYSLIB0050 // [Serializable] marks plain types meant to be stored, as the component rule expects.
        var serializable = (t.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050
        // The reader creates plain types through their parameterless constructor, so a class
        // without a public one is refused. Collections such as dictionaries are refused too, since
        // they would otherwise be stored as their private fields.
        return serializable && !t.IsAbstract && !t.IsInterface && !t.IsGenericTypeDefinition && !typeof(Delegate).IsAssignableFrom(t)
            && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) && !typeof(IEnumerable).IsAssignableFrom(t);
    }

    /// <summary>
    /// Gives int for int[] and string for List&lt;string&gt;, but null for int[,] and for a class
    /// derived from List&lt;&gt;, because only the exact generic type is compared.
    /// </summary>
    public static Type? ElementType(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
        : null;

    /// <summary>What a writer needs to turn references into stored form.</summary>
    public sealed class WriteContext(string bundleName, Func<EngineObject, AssetReference?>? resolve)
    {
        /// <summary>
        /// Position of each object in the hierarchy being written; a negative Slot means the scene
        /// object itself, otherwise it is the component's slot. Keys are compared by reference, so
        /// an Equals override cannot merge two objects.
        /// </summary>
        public Dictionary<EngineObject, (int Object, int Slot)> Local { get; } = new(ReferenceEqualityComparer.Instance);

        public AssetReference? ResolveAsset(EngineObject obj)
        {
            // The caller's resolver goes first; without one, or when it gives null, the reference
            // the object itself carries is used.
            var reference = resolve?.Invoke(obj) ?? AssetReference.Of(obj);
            // A reference into the bundle being written is stored without that bundle's name.
            if (reference is { } r && r.Bundle == bundleName)
            {
                return r with { Bundle = "" };
            }

            return reference;
        }
    }

    /// <summary>What a reader needs to turn stored references into objects.</summary>
    public sealed class ReadContext(string what, Func<AssetReference, Type, EngineObject?> resolveAsset)
    {
        public string What { get; } = what;

        /// <summary>
        /// Must hold the objects a payload refers to before the fields are read, in the order the
        /// writer numbered them, because ReadValue looks them up by index and throws when the index
        /// is past the end.
        /// </summary>
        public List<SceneObject> Objects { get; } = [];

        /// <summary>Per object, its components by stored slot (slot 0 the transform); null where a type was skipped.</summary>
        public List<Component?[]> Components { get; } = [];

        public Func<AssetReference, Type, EngineObject?> ResolveAsset { get; } = resolveAsset;
    }

    public static void WriteFields(ContentBuffer b, object owner, WriteContext context, int depth)
    {
        // The runtime type decides which fields are written, so a derived instance held in a
        // base-typed field also writes its own fields; the reader, which creates the declared
        // type, skips the names it does not find.
        var fields = StoredFields.Of(owner.GetType());
        b.VarU((ulong)fields.Length);
        foreach (var field in fields)
        {
            b.Str(field.Name);
            WriteValue(b, field.GetValue(owner), context, depth);
        }
    }

    private static void WriteValue(ContentBuffer b, object? value, WriteContext context, int depth)
    {
        // A value that cannot be stored still gets a Null tag, because its name and the field
        // count are already in the buffer. A nullable arrives here as null or as its plain value,
        // so it needs no case of its own.
        switch (value)
        {
            case null:
                b.U8((byte)Tag.Null);
                return;
            case bool v:
                b.U8((byte)(v ? Tag.True : Tag.False));
                return;
            case string s:
                b.U8((byte)Tag.String);
                b.Str(s);
                return;
            case float f:
                b.U8((byte)Tag.Float);
                b.F32(f);
                return;
            case double d:
                b.U8((byte)Tag.Double);
                b.F64(d);
                return;
            // There is no decimal tag: the value travels as a double, so it keeps only the digits
            // a double can hold, and ConvertNumber turns it back.
            case decimal m:
                b.U8((byte)Tag.Double);
                b.F64((double)m);
                return;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // the signed form.
            case ulong u:
                b.U8((byte)Tag.UInt);
                b.VarU(u);
                return;
            case Enum e:
                b.U8((byte)Tag.Int);
                b.VarS(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            // A char is stored as its number: 'A' becomes 65, and ConvertNumber makes it 'A' again
            // for a char field.
            case sbyte or byte or short or ushort or int or uint or long or char:
                b.U8((byte)Tag.Int);
                b.VarS(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                b.U8((byte)Tag.Vector2);
                b.F32(v2.X);
                b.F32(v2.Y);
                return;
            case Vector3 v3:
                b.U8((byte)Tag.Vector3);
                b.F32(v3.X);
                b.F32(v3.Y);
                b.F32(v3.Z);
                return;
            case Vector4 v4:
                b.U8((byte)Tag.Vector4);
                b.F32(v4.X);
                b.F32(v4.Y);
                b.F32(v4.Z);
                b.F32(v4.W);
                return;
            case Quaternion q:
                b.U8((byte)Tag.Quaternion);
                b.F32(q.X);
                b.F32(q.Y);
                b.F32(q.Z);
                b.F32(q.W);
                return;
            case Color c:
                b.U8((byte)Tag.Color);
                b.F32(c.R);
                b.F32(c.G);
                b.F32(c.B);
                b.F32(c.A);
                return;
            // Has to stand before the list case, which a byte array would also match, storing a
            // tag for each byte.
            case byte[] bytes:
                b.U8((byte)Tag.Bytes);
                b.VarU((ulong)bytes.Length);
                b.Bytes(bytes);
                return;
            case EngineObject obj:
                WriteReference(b, obj, context);
                return;
            // Lists do not test the depth themselves; their items are written one level deeper,
            // where plain types do.
            case IList list when ElementType(value.GetType()) is not null:
                b.U8((byte)Tag.List);
                b.VarU((ulong)list.Count);
                foreach (var item in list)
                {
                    WriteValue(b, item, context, depth + 1);
                }

                return;
            default:
                // Plain types end up here. No type name is stored with them, so the reader relies
                // on the declared type of the field.
                if (depth >= MaxDepth || !IsStorable(value.GetType()))
                {
                    b.U8((byte)Tag.Null);
                    return;
                }

                b.U8((byte)Tag.Struct);
                WriteFields(b, value, context, depth + 1);
                return;
        }
    }

    private static void WriteReference(ContentBuffer b, EngineObject obj, WriteContext context)
    {
        // The hierarchy is asked before the assets, so an object written along with its owner is
        // linked by position and the link leads to the newly created object when read.
        if (context.Local.TryGetValue(obj, out var local))
        {
            if (local.Slot < 0)
            {
                b.U8((byte)Tag.ObjectRef);
                b.VarU((ulong)local.Object);
            }
            else
            {
                b.U8((byte)Tag.ComponentRef);
                b.VarU((ulong)local.Object);
                b.VarU((ulong)local.Slot);
            }

            return;
        }

        if (context.ResolveAsset(obj) is { } reference)
        {
            b.U8((byte)Tag.AssetRef);
            b.Str(reference.Bundle);
            b.Str(reference.Name);
            b.U8((byte)reference.Kind);
            return;
        }

        // Objects outside the hierarchy that come from no bundle cannot be found again when reading.
        b.U8((byte)Tag.Null);
    }

    /// <summary>Reads a field block into <paramref name="owner"/>; returns the owner (a boxed copy for structs).</summary>
    public static object ReadFields(ref ContentReader r, object owner, ReadContext context, int depth)
    {
        if (depth > MaxDepth + 1)
        {
            throw r.Fail("values are nested too deeply");
        }

        var fields = StoredFields.Of(owner.GetType());
        // Names, not positions, link stored values to fields, so fields may be added, removed or
        // reordered between writing and reading. A renamed field loses its stored value and keeps
        // its default.
        var count = r.Count(2);
        for (var i = 0; i < count; i++)
        {
            var name = r.Str();
            FieldInfo? field = null;
            foreach (var f in fields)
            {
                if (f.Name == name)
                {
                    field = f;
                    break;
                }
            }

            // The value is read even when no field has the name, with a null target, to move the
            // reader to the next name.
            var value = ReadValue(ref r, field?.FieldType, context, depth, out var fits);
            if (field is not null && fits)
            {
                // For a struct this changes the boxed copy, so the caller has to store the
                // returned owner.
                field.SetValue(owner, value);
            }
        }

        return owner;
    }

    /// <summary>Reads one value and converts it to <paramref name="target"/>; <paramref name="fits"/> is false when it cannot be.</summary>
    private static object? ReadValue(ref ContentReader r, Type? target, ReadContext context, int depth, out bool fits)
    {
        // Each case takes its whole value from the reader before fits is settled, so a value that
        // is dropped does not disturb the one after it. The result counts only when fits is true.
        var tag = (Tag)r.U8();
        fits = target is not null;
        switch (tag)
        {
            case Tag.Null:
                // A stored null overwrites a reference or nullable field, even one its constructor
                // had set; an int field keeps its value.
                fits &= target is not null && (!target.IsValueType || Nullable.GetUnderlyingType(target) is not null);
                return null;
            case Tag.False:
            case Tag.True:
                fits &= target == typeof(bool);
                return tag == Tag.True;
            case Tag.Int:
                return ConvertNumber(r.VarS(), target, ref fits);
            case Tag.UInt:
                return ConvertNumber(r.VarU(), target, ref fits);
            case Tag.Float:
                return ConvertNumber(r.F32(), target, ref fits);
            case Tag.Double:
                return ConvertNumber(r.F64(), target, ref fits);
            case Tag.String:
                var s = r.Str();
                fits &= target == typeof(string);
                return s;
            case Tag.Vector2:
                // C# evaluates arguments from left to right, so the parts are read in the order
                // they were written; the same holds for the other vectors, quaternions and
                // colours.
                var v2 = new Vector2(r.F32(), r.F32());
                fits &= target == typeof(Vector2);
                return v2;
            case Tag.Vector3:
                var v3 = new Vector3(r.F32(), r.F32(), r.F32());
                fits &= target == typeof(Vector3);
                return v3;
            case Tag.Vector4:
                var v4 = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
                fits &= target == typeof(Vector4);
                return v4;
            case Tag.Quaternion:
                var q = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32());
                fits &= target == typeof(Quaternion);
                return q;
            case Tag.Color:
                var c = new Color(r.F32(), r.F32(), r.F32(), r.F32());
                fits &= target == typeof(Color);
                return c;
            case Tag.Bytes:
                var bytes = r.Bytes(r.Count()).ToArray();
                fits &= target == typeof(byte[]);
                return bytes;
            case Tag.List:
                return ReadList(ref r, target, context, depth, ref fits);
            case Tag.Struct:
                if (depth >= MaxDepth + 1)
                {
                    throw r.Fail("values are nested too deeply");
                }

                // The instance is made before its fields are read, so a field missing from the
                // payload keeps what the constructor gave it.
                if (target is not null && !target.IsPrimitive && IsStorable(target) && !typeof(EngineObject).IsAssignableFrom(target) && ElementType(target) is null
                    && target != typeof(string) && !target.IsEnum && Activator.CreateInstance(target) is { } instance)
                {
                    return ReadFields(ref r, instance, context, depth + 1);
                }

                SkipFields(ref r, context, depth + 1);
                fits = false;
                return null;
            case Tag.AssetRef:
                var reference = new AssetReference(r.Str(), r.Str(), (AssetKind)r.U8());
                // Returns before resolving, so a reference that no field can take does not ask for
                // its asset.
                if (target is null || !typeof(EngineObject).IsAssignableFrom(target))
                {
                    fits = false;
                    return null;
                }

                var asset = context.ResolveAsset(reference, target);
                // An asset that is not found sets the field to null, while one of the wrong type
                // leaves the field as it was.
                fits = asset is null || target.IsInstanceOfType(asset);
                return asset;
            case Tag.ObjectRef:
                var index = r.VarU();
                // Compared as ulong before the cast: 4294967296 cast to int would become 0 and
                // pick the first object.
                if (index >= (ulong)context.Objects.Count)
                {
                    throw r.Fail("an object reference points outside the hierarchy");
                }

                var obj = context.Objects[(int)index];
                fits &= target is not null && target.IsInstanceOfType(obj);
                return obj;
            case Tag.ComponentRef:
                var objIndex = r.VarU();
                var slot = r.VarU();
                if (objIndex >= (ulong)context.Components.Count || slot >= (ulong)context.Components[(int)objIndex].Length)
                {
                    throw r.Fail("a component reference points outside the hierarchy");
                }

                var component = context.Components[(int)objIndex][(int)slot];
                // A null slot, left by a skipped component type, fits a reference field and sets
                // it to null.
                fits &= target is not null && (component is null ? !target.IsValueType : target.IsInstanceOfType(component));
                return component;
            default:
                // The length of an unknown value cannot be told, so it cannot be skipped. A new
                // tag therefore makes readers without it reject the whole payload, even where they
                // lack the field.
                throw r.Fail("unknown value tag " + (byte)tag);
        }
    }

    private static object? ReadList(ref ContentReader r, Type? target, ReadContext context, int depth, ref bool fits)
    {
        // The limit is one above the writer's: a plain object at depth 15 has its fields at 16,
        // and a list there has its items at 17. Simple items are still read at 17, but a further
        // list or struct fails.
        if (depth >= MaxDepth + 1)
        {
            throw r.Fail("values are nested too deeply");
        }

        var count = r.Count();
        var element = target is null ? null : ElementType(target);
        // With no target, or one that is not a list, the items are read only to get past them.
        if (element is null)
        {
            for (var i = 0; i < count; i++)
            {
                _ = ReadValue(ref r, null, context, depth + 1, out _);
            }

            fits = false;
            return null;
        }

        var array = Array.CreateInstance(element, count);
        for (var i = 0; i < count; i++)
        {
            var item = ReadValue(ref r, element, context, depth + 1, out var itemFits);
            // An item that does not fit keeps the element's default and its place, and the list as
            // a whole still fits: three floats read into an int[] give three zeros.
            if (itemFits)
            {
                array.SetValue(item, i);
            }
        }

        if (target!.IsArray)
        {
            return array;
        }

        // The count is passed as the capacity. Filling from the typed array means a dropped item
        // arrives as the element's default, which a list of value types accepts where it would
        // refuse null.
        var list = (IList)Activator.CreateInstance(target, count)!;
        foreach (var item in array)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>
    /// Follows the same layout as ReadFields without an owner; a change to the field block has to
    /// be made in both.
    /// </summary>
    private static void SkipFields(ref ContentReader r, ReadContext context, int depth)
    {
        if (depth > MaxDepth + 1)
        {
            throw r.Fail("values are nested too deeply");
        }

        var count = r.Count(2);
        for (var i = 0; i < count; i++)
        {
            _ = r.Str();
            _ = ReadValue(ref r, null, context, depth, out _);
        }
    }

    private static object? ConvertNumber(object number, Type? target, ref bool fits)
    {
        if (target is null)
        {
            fits = false;
            return null;
        }

        // An int? field is treated as int, since reflection accepts the plain boxed value for it.
        var type = Nullable.GetUnderlyingType(target) ?? target;
        try
        {
            if (type.IsEnum)
            {
                // A number that has no name in the enum is kept as it is.
                return Enum.ToObject(type, Convert.ToInt64(number, System.Globalization.CultureInfo.InvariantCulture));
            }

            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal) || (type.IsPrimitive && type != typeof(bool) && type != typeof(IntPtr) && type != typeof(UIntPtr)))
            {
                // The stored type is tested, not the value, so even 2.0 is refused for an int
                // field.
                if (number is float or double && type != typeof(float) && type != typeof(double) && type != typeof(decimal))
                {
                    fits = false; // a fraction is not silently cut to an integer
                    return null;
                }

                // ChangeType checks the range: 300 for a byte field throws an OverflowException,
                // which is caught below, so the field keeps its default instead of a wrapped 44.
                return Convert.ChangeType(number, type, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException or ArgumentException)
        {
        }

        // Reached after a failed conversion and for targets that take no number, such as string or
        // bool.
        fits = false;
        return null;
    }
}
