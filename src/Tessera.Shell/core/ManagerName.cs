/*
 * Holds the keys that tie registration in StartUpCommand to lookup in ManagedBehaviour; both sides
 * must use the same constant for a manager to be found.
 */
namespace Tessera;

/// <summary>Registry names of the manager components.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
}
