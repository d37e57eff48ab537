using System.Text;
using System.Text.Json.Nodes;

namespace Pack;

/// <summary>
/// A game's own scenes in a package folder. Scenes are package content, not part of the hot-fix
/// assembly: a game made outside the checkout brings its scene files, and they are laid over a package
/// folder that holds the host's own content (the splash scene, the build list, the deployment settings).
/// </summary>
public static class PackageScenes
{
    public const string ScenesFolder = "scenes";
    public const string BuildListName = "build.json";

    /// <summary>The host's own package folder in a checkout: what the Player ships beside it.</summary>
    public static string HostPackageDir(string repoRoot) => Path.Combine(repoRoot, "src", "Player", "Packaged");

    /// <summary>
    /// Copies the scene files (<c>*.json</c>) of <paramref name="scenesDir"/> into the package folder's
    /// scenes (none when it is null). A package folder without a build list first receives every file of
    /// <paramref name="hostPackageDir"/>. Scenes new to the build list are appended to it, so the build
    /// indices of the others stay.
    /// </summary>
    public static void LayOver(string packageDir, string? scenesDir, string hostPackageDir, TextWriter console)
    {
        if (scenesDir is not null && !Directory.Exists(scenesDir)) throw new DirectoryNotFoundException($"The scene folder {Path.GetFullPath(scenesDir)} does not exist.");
        var target = Path.Combine(packageDir, ScenesFolder);
        var buildList = Path.Combine(target, BuildListName);
        if (!File.Exists(buildList))
        {
            if (!File.Exists(Path.Combine(hostPackageDir, ScenesFolder, BuildListName)))
                throw new DirectoryNotFoundException($"{Path.GetFullPath(hostPackageDir)} holds no package content (no {ScenesFolder}/{BuildListName}) to start the package folder from.");
            foreach (var file in Directory.EnumerateFiles(hostPackageDir, "*", SearchOption.AllDirectories))
                Packer.WriteFile(Path.Combine(packageDir, Path.GetRelativePath(hostPackageDir, file)), File.ReadAllBytes(file));
            console.WriteLine($"Started the package folder {Path.GetFullPath(packageDir)} from {Path.GetFullPath(hostPackageDir)}");
        }
        if (scenesDir is null) return;
        var names = ReadBuildList(buildList);
        var laid = new List<string>();
        foreach (var file in Directory.GetFiles(scenesDir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name == Path.GetFileNameWithoutExtension(BuildListName)) continue;
            Packer.WriteFile(Path.Combine(target, name + ".json"), File.ReadAllBytes(file));
            if (!names.Contains(name)) names.Add(name);
            laid.Add(name);
        }
        var list = new JsonObject { ["scenes"] = new JsonArray(names.Select(n => (JsonNode)n).ToArray()) };
        Packer.WriteFile(buildList, Encoding.UTF8.GetBytes(list.ToJsonString() + "\n"));
        console.WriteLine($"Laid the scenes {string.Join(", ", laid)} into {Path.GetFullPath(target)}");
    }

    static List<string> ReadBuildList(string path)
    {
        var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
        if (node?["scenes"] is not JsonArray scenes || scenes.Any(s => s?.GetValueKind() != System.Text.Json.JsonValueKind.String))
            throw new InvalidDataException($"{path} is not a build list ({{ \"scenes\": [names] }}).");
        return scenes.Select(s => (string)s!).ToList();
    }
}
