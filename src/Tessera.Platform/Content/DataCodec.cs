/*
 * Turns a data asset into a versioned payload and back. Encode writes the version, the registered
 * type name and a field block made by FieldCodec; Decode reads them in that order, creates the
 * named type and fills it. Both use a fresh context without a hierarchy, so a reference is stored
 * as an asset reference or as null, and a payload holding an object or component reference fails
 * to decode.
 */
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>Payload of data entries: the registered type name, then the asset's copied fields.</summary>
internal static class DataCodec
{
    public const ushort Version = 1;

    public static byte[] Encode(DataAsset data, string bundleName, Func<EngineObject, AssetReference?>? resolve)
    {
        ArgumentNullException.ThrowIfNull(data);
        var b = new ContentBuffer(256);
        b.U16(Version);
        b.Str(ContentTypes.NameOf(data.GetType()));
        FieldCodec.WriteFields(b, data, new FieldCodec.WriteContext(bundleName, resolve), 0);
        return b.ToArray();
    }

    public static DataAsset Decode(ReadOnlySpan<byte> payload, string name, string what, Func<AssetReference, Type, EngineObject?> resolveAsset)
    {
        var r = new ContentReader(payload, what);
        var version = r.U16();
        if (version != Version)
        {
            throw r.Fail("data format version " + version + " is not supported (this build reads " + Version + ")");
        }

        var typeName = r.Str();
        var type = ContentTypes.Resolve(typeName);
        // ContentTypes also knows component types, so a name that resolves still has to be checked
        // before the cast below.
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type))
        {
            throw r.Fail("the data type '" + typeName + "' is not registered");
        }

        var data = (DataAsset)Activator.CreateInstance(type)!;
        data.Name = name;
        FieldCodec.ReadFields(ref r, data, new FieldCodec.ReadContext(what, resolveAsset), 0);
        // Fields are skipped by reading them, so a well-formed payload ends exactly here whichever
        // fields the type still has.
        if (r.Remaining != 0)
        {
            throw r.Fail(r.Remaining + " bytes are left after the data");
        }

        return data;
    }
}
