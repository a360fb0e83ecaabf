namespace Tessera.Platform.Content;

/// <summary>
/// The name content stores for a component, transform or data-asset type. It stays when the type's namespace or
/// name changes, so bundles written before a rename still read; pick it once and never change it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StoredNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
