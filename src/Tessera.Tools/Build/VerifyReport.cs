/*
 * Pairs the problem lines with counts; an empty list means success.
 */
namespace Tessera.Tools.Build;

/// <summary>What <see cref="Verifier.Check"/> found.</summary>
public sealed record VerifyReport(IReadOnlyList<string> Problems, int Files, int Bundles, int Scripts)
{
    public bool Ok => Problems.Count == 0;
}
