namespace HotFix.Testing;

/// <summary>Places in this checkout that tests run against: the built Player and the shipped hot-fix build.</summary>
public static class Repository
{
    /// <summary>The checkout's root folder, found above the test's own output.</summary>
    public static readonly string Root = FindRoot();

    /// <summary>The build configuration the test itself was built in.</summary>
    public static string Configuration => AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    /// <summary>The game's hot-fix assembly as the hot-fix tool builds it, always in Release.</summary>
    public static string ShippedGameDir => Path.Combine(Root, "src", "HotProject", "bin", "Release", "net10.0");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("GameHost.sln not found above " + AppContext.BaseDirectory);
    }
}
