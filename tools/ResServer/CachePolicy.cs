using System.Text.RegularExpressions;

namespace ResServer;

/// <summary>
/// How long caches (browsers, proxies, a CDN) may keep each served file. "game.json" names the current
/// version, so it is checked with the server on every request; a published <c>V&lt;n&gt;/</c> folder never
/// changes, so its files may be kept for a year. The same rules go into a web server's configuration
/// when the folder is served by one (see the README).
/// </summary>
public static partial class CachePolicy
{
    public const string Revalidate = "no-cache";
    public const string Immutable = "public, max-age=31536000, immutable";

    /// <summary>The Cache-Control value for a path below the served folder ("/game.json", "/V2/HotProject.dll").</summary>
    public static string For(string pathInFolder) => VersionFolder().IsMatch(pathInFolder) ? Immutable : Revalidate;

    [GeneratedRegex(@"^/?V[0-9]+/")]
    private static partial Regex VersionFolder();
}
