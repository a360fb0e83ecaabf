namespace Tessera.Lua.Binding;

/// <summary>One member name of a class: its function, getter and setter (any may be absent).</summary>
internal sealed class ClassMember
{
    /// <summary>Registry reference of the function's closure; 0 when there is none.</summary>
    public int Method;
    public nint Getter;
    public nint Setter;

    /// <summary>A constant's value (static members only).</summary>
    public bool IsConstant;
    public object? Value;
}
