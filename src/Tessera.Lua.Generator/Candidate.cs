using Microsoft.CodeAnalysis;

namespace Tessera.Lua.Generator;

/// <summary>One callable shape: a method or constructor with a fixed number of Lua arguments.</summary>
internal sealed class Candidate
{
    public Candidate(IMethodSymbol method, int given, bool hasSelf)
    {
        Method = method;
        Given = given;
        HasSelf = hasSelf;
    }

    public IMethodSymbol Method { get; }

    /// <summary>C# parameters passed (the rest take their defaults).</summary>
    public int Given { get; }

    public bool HasSelf { get; }

    public int LuaArity => Given + (HasSelf ? 1 : 0);
}
