namespace Tessera.Lua;

/// <summary>The name scripts use for a member, when it differs from the C# name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
