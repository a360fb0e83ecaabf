namespace Tessera.Platform.Engine;

/// <summary>Where the application lives and which platform rules it follows; fixed for a run.</summary>
public sealed record EngineOptions
{
    /// <summary>The application's data folder.</summary>
    public required string DataPath { get; init; }

    /// <summary>The writable folder; created when missing.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The packaged-content folder; by default DataPath/StreamingAssets.</summary>
    public string? StreamingAssets { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public NetworkReachability Reachability { get; init; } = NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>The game's own frame rate (its window settings); null keeps the rate the start-up sets.</summary>
    public int? FrameRate { get; init; }

    /// <summary>The most particles one particle system may hold; a larger count is refused.</summary>
    public int ParticleLimit { get; init; } = DefaultParticleLimit;

    public const int DefaultParticleLimit = 100_000;

    /// <summary>Name of the scene that is active when the engine starts.</summary>
    public string StartSceneName { get; init; } = "Start";

    /// <summary>The streaming-assets path as the platform reports it (on Android a URL into the package).</summary>
    public string StreamingAssetsPath => Platform == RuntimePlatform.Android
        ? "jar:file://" + DataPath + "!/assets"
        : StreamingAssets ?? DataPath.TrimEnd('/') + "/StreamingAssets";
}
