namespace Tessera;

/// <summary>Socket event codes carried in "DispatchMessage".</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}
