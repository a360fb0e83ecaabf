namespace Tessera.Framework.Jobs;

/// <summary>A job handed to the job worker: a key that selects its handler, and its arguments in order.</summary>
public sealed class ThreadEvent
{
    public string Key = "";

    public List<object> evParams = [];
}
