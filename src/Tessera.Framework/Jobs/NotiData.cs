namespace Tessera.Framework.Jobs;

/// <summary>A notice from a job (completion or progress), delivered to the completion callback on the main thread.</summary>
public sealed class NotiData(string name, object? param)
{
    public string evName = name;

    public object? evParam = param;
}
