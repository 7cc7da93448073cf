namespace Plumpfin.LevelCheck;

/// <summary>What the content check found: the table it prints, and what fails (empty when it passes).</summary>
public sealed record CheckVerdict(string Report, IReadOnlyList<string> Failures)
{
    public bool Passed => Failures.Count == 0;
}
