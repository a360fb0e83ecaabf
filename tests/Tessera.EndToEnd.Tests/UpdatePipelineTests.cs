namespace Tessera.EndToEnd.Tests;

/// <summary>
/// The publisher's tools and the shell together: a game built twice with <c>tessera-tools build</c>, the
/// difference packaged, signed and released, served by <c>tessera-tools serve</c>,
/// and the real <c>tessera</c> updating itself from it with scripts from script bundles.
/// </summary>
[Collection("update processes")]
public sealed class UpdatePipelineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one has its own game folder
    /// and servers, released by Dispose.
    /// </summary>
    private readonly PublishedGame _game = new("pipeline");

    public void Dispose() => _game.Dispose();

    private string P(string relative) => _game.P(relative);

    [Fact]
    public void A_released_update_is_served_by_the_tools_and_installed_by_the_shell()
    {
        _game.Release("1.0.1", PublishedGame.StartingMain);
        var address = _game.Serve();
        var (result, lines) = _game.RunShell();

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", result.Stdout);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" 解压版本：1.0.1", StringComparison.Ordinal));
        // The download address must begin with the address that the server printed, followed by
        // the version folder and the package name.
        Assert.Contains(lines, l => l.Contains(" DowloadUrl:" + address + "/1.0.1/update_v1.0.1.zip", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" AppConfig.Version:1.0.1", StringComparison.Ordinal));
    }
}
