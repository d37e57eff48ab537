namespace Player;

public sealed partial record PlayerOptions
{
    /// <summary>Reload on save: the hot-fix project to watch, rebuild and reload (empty for the checkout's src/HotProject); see <see cref="Player.HotfixDev"/>.</summary>
    public string? HotfixDev { get; init; }

    static readonly bool hotfixDevOption = Add(new("--hotfix-dev", "[<project>]",
        "development layout: watch, rebuild and reload the hot-fix project (default src/HotProject)",
        (o, r) => o with { HotfixDev = r.Optional() is { } project ? Path.GetFullPath(project) : "" }));
}
