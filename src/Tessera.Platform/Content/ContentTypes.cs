using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>
/// The names under which component, transform and data-asset types are stored in templates, scenes and data
/// assets. Content names a type; only registered types can be written or read, so a file never picks an
/// arbitrary type to create. The engine's own types are known from the start (registered when content first asks).
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> s_byType = new();
    private static readonly Lock s_pendingLock = new();
    private static Assembly[]? s_pending;

    // Walking an assembly's types by reflection is a good part of a start that reads no content, so even the
    // engine's own wait until a name is asked for.
    static ContentTypes() => s_pending = [typeof(ContentTypes).Assembly];

    /// <summary>
    /// Registers <paramref name="type"/> under <paramref name="name"/>; by default the name its
    /// <see cref="StoredNameAttribute"/> gives, else its full name.
    /// </summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        RegisterPending();
        RegisterCore(type, name);
    }

    private static void RegisterCore(Type type, string? name)
    {
        if (!IsStorable(type))
        {
            throw new ArgumentException("'" + type.FullName + "' is not a concrete component, transform or data-asset type with a public parameterless constructor.", nameof(type));
        }

        name ??= type.GetCustomAttribute<StoredNameAttribute>(inherit: false)?.Name ?? type.FullName ?? type.Name;
        if (s_byName.TryGetValue(name, out var existing) && existing != type)
        {
            throw new ArgumentException("The content type name '" + name + "' already stands for '" + existing.FullName + "'.", nameof(name));
        }

        s_byName[name] = type;
        s_byType.TryAdd(type, name);
    }

    public static void Register<T>(string? name = null) => Register(typeof(T), name);

    /// <summary>Registers every public concrete component, transform and data-asset type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        RegisterPending();
        RegisterAssemblyCore(assembly);
    }

    private static void RegisterAssemblyCore(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (IsStorable(type))
            {
                RegisterCore(type, null);
            }
        }
    }

    /// <summary>
    /// Registers the storable types of <paramref name="assembly"/> the first time content names a type that is not
    /// known yet, so a start that reads no templates or scenes pays nothing for them.
    /// </summary>
    public static void RegisterAssemblyWhenNeeded(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_pendingLock)
        {
            s_pending = [.. s_pending ?? [], assembly];
        }
    }

    public static Type? Resolve(string name) =>
        s_byName.TryGetValue(name, out var type) || (RegisterPending() && s_byName.TryGetValue(name, out type)) ? type : null;

    /// <summary>The stored name of a type; throws for an unregistered one.</summary>
    public static string NameOf(Type type) =>
        s_byType.TryGetValue(type, out var name) || (RegisterPending() && s_byType.TryGetValue(type, out name))
        ? name
        : throw new InvalidOperationException("The type '" + type.FullName + "' is not registered with ContentTypes; register it before writing content that holds it.");

    // The list is cleared only once every assembly in it is registered, so a reader on another thread that saw it
    // waits on the lock instead of missing a type half-way through.
    private static bool RegisterPending()
    {
        if (Volatile.Read(ref s_pending) is null)
        {
            return false;
        }

        lock (s_pendingLock)
        {
            if (s_pending is { } pending)
            {
                foreach (var assembly in pending)
                {
                    RegisterAssemblyCore(assembly);
                }

                s_pending = null;
            }
        }

        return true;
    }

    internal static bool IsStorable(Type type) =>
        !type.IsAbstract && !type.IsGenericTypeDefinition
        && (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type))
        && type.GetConstructor(Type.EmptyTypes) is not null;
}

/// <summary>The copied fields of a type that a bundle can store.</summary>
internal static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static FieldInfo[] Of(Type type) =>
        s_fields.GetOrAdd(type, static t => [.. CopiedFields.Of(t).Where(static f => FieldCodec.IsStorable(f.FieldType))]);
}
