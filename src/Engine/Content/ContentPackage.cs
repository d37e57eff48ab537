using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>A file of a content package, loaded as raw bytes (its text read as UTF-8).</summary>
public sealed class ContentAsset : EngineObject
{
    readonly byte[] bytes;
    string? text;

    internal ContentAsset(string name, byte[] bytes) { Name = name; this.bytes = bytes; }

    public byte[] Bytes => bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => text ??= bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF
        ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3)
        : Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// Content downloaded after install: a zip archive of assets and scenes. Entries under "scenes/" ending
/// in ".json" are scenes; loading the package makes each known to <see cref="Scenes"/> under its file name
/// without extension, so it can be loaded like a packaged scene. Every other entry is an asset, found by
/// its path in the archive (case ignored). Unloading drops the package's bytes and, when asked, destroys
/// the assets loaded from it.
/// </summary>
public sealed class ContentPackage : EngineObject
{
    const string SceneFolder = "scenes/";

    readonly Dictionary<string, byte[]> assets = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> assetNames = new();
    readonly List<string> scenePaths = new();
    readonly List<ContentAsset> handedOut = new();

    ContentPackage() { }

    public bool IsLoaded { get; private set; }

    /// <summary>Paths of the asset entries, in archive order.</summary>
    public string[] AssetNames => assetNames.ToArray();

    /// <summary>Paths of the scene entries, in archive order.</summary>
    public string[] ScenePaths => scenePaths.ToArray();

    /// <summary>Reads a package from its bytes; null (and an error line) when they are no readable package.</summary>
    public static ContentPackage? FromBytes(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var package = new ContentPackage { Name = name };
        var scenes = new List<(string name, string json)>();
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;   // a folder
                var path = entry.FullName.Replace('\\', '/');
                using var s = entry.Open();
                using var buffer = new MemoryStream();
                s.CopyTo(buffer);
                if (path.StartsWith(SceneFolder, StringComparison.OrdinalIgnoreCase) && path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                {
                    package.scenePaths.Add(path);
                    scenes.Add((System.IO.Path.GetFileNameWithoutExtension(path), Encoding.UTF8.GetString(buffer.ToArray())));
                }
                else if (package.assets.TryAdd(path, buffer.ToArray())) package.assetNames.Add(path);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            Log.Error($"Content package '{name}' could not be read: {e.Message}");
            return null;
        }
        foreach (var (sceneName, json) in scenes) Scenes.AddSceneSource(sceneName, json);
        package.IsLoaded = true;
        return package;
    }

    public bool Contains(string assetName) => IsLoaded && assets.ContainsKey(assetName);

    /// <summary>Loads an asset by its path in the archive; null (and an error line) when absent or unloaded.</summary>
    public ContentAsset? LoadAsset(string assetName)
    {
        if (!IsLoaded) { Log.Error($"Content package '{Name}' is unloaded; '{assetName}' cannot be loaded from it."); return null; }
        if (!assets.TryGetValue(assetName, out var bytes)) { Log.Error($"Content package '{Name}' has no asset '{assetName}'."); return null; }
        var asset = new ContentAsset(assetName, bytes);
        handedOut.Add(asset);
        return asset;
    }

    /// <summary>Drops the package; with <paramref name="destroyLoadedAssets"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool destroyLoadedAssets)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        assets.Clear();
        if (destroyLoadedAssets) foreach (var a in handedOut) DestroyImmediate(a);
        handedOut.Clear();
    }
}
