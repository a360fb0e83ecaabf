namespace Tessera.Services.Social;

/// <summary>The player as the social platform knows them.</summary>
public sealed class LocalUser
{
    internal LocalUser()
    {
    }

    /// <summary>The player's display name; empty until authenticated.</summary>
    public string UserName { get; internal set; } = "";

    /// <summary>The player's id on the platform; empty until authenticated.</summary>
    public string Id { get; internal set; } = "";

    public bool Underage { get; internal set; }

    public bool Authenticated { get; internal set; }
}
