namespace Tessera.Services.Ads;

/// <summary>One ad request: the unit and what the application accepts.</summary>
public sealed record AdSlot
{
    public string CodeId { get; init; } = "";

    public int ImageAcceptedWidth { get; init; }

    public int ImageAcceptedHeight { get; init; }

    /// <summary>Size of an express (banner) view in the window's units; 0 when not set.</summary>
    public float ExpressViewAcceptedWidth { get; init; }

    public float ExpressViewAcceptedHeight { get; init; }

    public bool SupportDeepLink { get; init; }

    public int AdCount { get; init; } = 1;

    public string? RewardName { get; init; }

    public int RewardAmount { get; init; }

    public string? UserId { get; init; }

    public AdOrientation Orientation { get; init; }

    public string? MediaExtra { get; init; }
}
