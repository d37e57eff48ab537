/*
 * Carries out device requests on the desktop through a table of static Java methods: sharing,
 * saving, permissions, vibration, toasts, store pages and APK downloads. Share and save calls name
 * a scene object and a function, and their result code is posted there through Answer. Permission
 * answers live in StoredSettings, where checkPermission and saveToAlbum read them. Timed effects
 * run on NativeClock, while a download runs on a background task and returns to the main thread
 * for its log lines, toast and event. DesktopClipboard hands text to a command-line tool when it
 * found one at construction, and keeps a copy in memory either way.
 */
using System.Diagnostics;
using Engine;

namespace NativeSide;

/// <summary>
/// The Java device-utilities class on the desktop, doing the nearest real thing: files are shared into a
/// folder, media saved into a pictures folder, the clipboard is the system's where a tool for it exists,
/// toasts and permission dialogs are drawn on the overlay, vibration shakes the view, the APK download is
/// a real HTTP download. Results go back by message: "0" success, "1" target app missing, "2" failure.
/// </summary>
public sealed class DesktopUtilities : JavaClassBase
{
    /// <summary>
    /// The full permission name is appended, and the stored value is "granted" or "refused";
    /// anything else counts as never asked.
    /// </summary>
    public const string PermissionKeyPrefix = "native.permission.";
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string InstagramPackage = "com.instagram.android";
    public const double ToastSeconds = 2.0;

    readonly NativeSettings settings;
    bool downloadReceiverRegistered;
    /// <summary>
    /// One client serves every download, so connections can be reused instead of being opened anew
    /// per call.
    /// </summary>
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromMinutes(10) };

    public DesktopClipboard Clipboard { get; }

    /// <summary>Toasts on screen now, oldest first.</summary>
    public List<TextLabel> Toasts { get; } = new();

    /// <summary>The open permission dialog, if any.</summary>
    public SceneObject? PermissionDialog { get; private set; }

    /// <summary>Raised on the main thread when a download has ended: the file, or null on failure.</summary>
    public event Action<string?>? DownloadFinished;

    public DesktopUtilities(NativeSettings settings) : base("com.brindle.tools.CommonUtils")
    {
        this.settings = settings;
        Clipboard = new DesktopClipboard(settings.SystemClipboard);
        const JavaType O = JavaType.Object, S = JavaType.String, B = JavaType.Boolean, I = JavaType.Int, L = JavaType.Long;
        // Handlers index the full Java argument list, so the object argument is skipped: the share
        // and save calls read a[0], a[1] and a[3] onwards, the others mostly start at a[1].
        Statics
            .Add("shareInstagram", [S, S, O, S], a => ShareInstagram(a[0].AsString(), a[1].AsString(), a[3].AsString()))
            .Add("shareNative", [S, S, O, S, S], a => ShareNative(a[0].AsString(), a[1].AsString(), a[3].AsString(), a[4].AsString()))
            .Add("copyStringToClipboard", [O, S], a => Clipboard.Copy(a[1].AsString() ?? ""))
            .Add("vibrator", [O, L], a => Vibrate(a[1].AsLong()))
            .Add("checkPermission", B, [O, S], a => IsGranted(a[1].AsString()))
            .Add("requestPermission", [O, S], a => RequestPermission(a[1].AsString()))
            .Add("saveToAlbum", [S, S, O, S, I], a => SaveToAlbum(a[0].AsString(), a[1].AsString(), a[3].AsString(), a[4].AsInt()))
            .Add("copyFile", [O, S, S], a => CopyFile(a[1].AsString(), a[2].AsString()))
            .Add("isAppInstall", B, [O, S], a => a[1].AsString() is { } p && settings.InstalledApps.Contains(p))
            .Add("getChannelName", S, [O, S], a => a[1].AsString() is { } k ? settings.Manifest.GetValueOrDefault(k) : null)
            .Add("getVerName", S, [O], _ => settings.VersionName ?? Application.Version)
            .Add("getVersionCode", I, [O], _ => settings.VersionCode)
            .Add("registerDownloadApk", [O], _ => { downloadReceiverRegistered = true; Log.Info("Download receiver registered."); })
            .Add("downloadApk", [S], a => DownloadApk(a[0].AsString()))
            .Add("openChinaShop", [O, S, S], a => OpenStore(a[1].AsString(), a[2].AsString()))
            .Add("showToast", [O, S], a => ShowToast(a[1].AsString() ?? ""));
    }

    static void Answer(string? obj, string? func, string code)
    {
        // Without a receiver the result is dropped, but the work itself has still been done.
        if (obj is null || func is null) return;
        Messages.Post(obj, func, code);
    }

    void ShareInstagram(string? obj, string? func, string? path)
    {
        // File.Exists is false for a null path too, so path is usable below. This test comes
        // first: a missing file answers "2" even when the app is also missing.
        if (!File.Exists(path)) { Answer(obj, func, "2"); return; }
        if (!settings.InstalledApps.Contains(InstagramPackage)) { Log.Info("Share to Instagram: the app is not installed."); Answer(obj, func, "1"); return; }
        Answer(obj, func, CopyInto(path, settings.Shared) is null ? "2" : "0");
    }

    /// <summary>
    /// No target app is checked here, so the answer is only ever "0" or "2".
    /// </summary>
    void ShareNative(string? obj, string? func, string? path, string? title)
    {
        if (!File.Exists(path)) { Answer(obj, func, "2"); return; }
        var copy = CopyInto(path, settings.Shared);
        if (copy is not null) Log.Info($"Shared '{title}': {copy}");
        Answer(obj, func, copy is null ? "2" : "0");
    }

    void SaveToAlbum(string? obj, string? func, string? path, int mediaType)
    {
        // Only a stored refusal blocks saving. A permission never asked for gives null, which
        // passes this test although checkPermission would answer false for it.
        if (PermissionState(StoragePermission) == false) { Log.Warning("Save to album: storage permission refused."); Answer(obj, func, "2"); return; }
        if (!File.Exists(path)) { Answer(obj, func, "2"); return; }
        var copy = CopyInto(path, settings.Pictures);
        // The media type only changes the wording of this line; the file goes to the same folder
        // either way.
        if (copy is not null) Log.Info($"Saved {(mediaType == 0 ? "picture" : "video")} to {copy}");
        Answer(obj, func, copy is null ? "2" : "0");
    }

    /// <summary>Copies a file into a folder under a name not yet taken there; null (and a line) on failure.</summary>
    static string? CopyInto(string source, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var name = Path.GetFileNameWithoutExtension(source);
            var ext = Path.GetExtension(source);
            var target = Path.Combine(folder, name + ext);
            // Counts up until a name is free: with "a.png" and "a (1).png" present, the copy
            // becomes "a (2).png".
            for (var n = 1; File.Exists(target); n++) target = Path.Combine(folder, $"{name} ({n}){ext}");
            // Copies without overwriting, so a file that appears under this name after the check
            // raises an IOException and gives null instead of being replaced.
            File.Copy(source, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Copy of {source} into {folder} failed: {e.Message}");
            return null;
        }
    }

    static void CopyFile(string? from, string? to)
    {
        try
        {
            // Thrown into the catch below, so a missing path ends in the same warning as a failed
            // copy. The host gets no result message from copyFile.
            if (from is null || to is null) throw new ArgumentException("a path is missing");
            if (Path.GetDirectoryName(Path.GetFullPath(to)) is { } dir) Directory.CreateDirectory(dir);
            // Replaces an existing target, unlike CopyInto, because the caller chose the exact
            // path.
            File.Copy(from, to, overwrite: true);
            Log.Info($"Copied {from} to {to}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Copy of {from} to {to} failed: {e.Message}");
        }
    }

    /// <summary>True granted, false refused, null never asked.</summary>
    bool? PermissionState(string permission)
    {
        // The user's stored answer wins over the settings: a stored refusal holds even when
        // GrantedPermissions lists the permission.
        var stored = StoredSettings.GetString(PermissionKeyPrefix + permission);
        if (stored == "granted") return true;
        if (stored == "refused") return false;
        return settings.GrantedPermissions.Contains(permission) ? true : null;
    }

    /// <summary>
    /// Folds "never asked" into false; code that must tell it from a refusal calls PermissionState.
    /// </summary>
    bool IsGranted(string? permission) => permission is not null && PermissionState(permission) == true;

    /// <summary>Asks the user in a dialog; the answer is stored for later checks.</summary>
    void RequestPermission(string? permission)
    {
        // A permission refused earlier is asked for again; only a granted one skips the dialog.
        if (permission is null || IsGranted(permission)) return;
        // Keeps one dialog at a time. The replaced one closes without storing an answer for its
        // permission.
        Overlay.Remove(PermissionDialog);
        var dialog = Overlay.Panel("Permission", Overlay.At(0.5f, 0.5f, 720, 320), new Color(0.15f, 0.15f, 0.15f, 0.97f));
        Overlay.Label(dialog, "Question", $"Allow the app this permission?\n{permission}", 26, Overlay.At(0.5f, 0.3f, 680, 140));
        // Stores the answer before closing the dialog. Nothing is posted to the host, which learns
        // the outcome by calling checkPermission again.
        void Decide(bool grant)
        {
            StoredSettings.SetString(PermissionKeyPrefix + permission, grant ? "granted" : "refused");
            Log.Info($"Permission {permission} {(grant ? "granted" : "refused")}.");
            Overlay.Remove(dialog);
            PermissionDialog = null;
        }
        Overlay.Button(dialog, "Allow", "Allow", Overlay.At(0.75f, 0.8f, 200, 64), () => Decide(true));
        Overlay.Button(dialog, "Deny", "Deny", Overlay.At(0.25f, 0.8f, 200, 64), () => Decide(false));
        PermissionDialog = dialog;
    }

    /// <summary>A short shake of the view: the view offset swings for as long as the vibration (at most a second).</summary>
    static void Vibrate(long milliseconds)
    {
        Log.Info($"Vibrate {milliseconds} ms");
        var seconds = Math.Clamp(milliseconds, 0, 1000) / 1000.0;
        // The length is held between 0.05 s and 1 s: 3000 ms shakes for 1 s, while 0 or a negative
        // value still gives a short visible shake.
        var until = NativeClock.Now + Math.Max(seconds, 0.05);
        var flip = 1f;
        NativeClock.Instance.EachFrame(() =>
        {
            // The offset is put back to zero before the step ends; otherwise the view would stay
            // shifted by 6.
            if (NativeClock.Now >= until) { Screen.ViewOffset = new Vector2(0, 0); return false; }
            flip = -flip;
            Screen.ViewOffset = new Vector2(6 * flip, 0);
            return true;
        });
    }

    /// <summary>A label at the bottom of the screen for two seconds.</summary>
    void ShowToast(string message)
    {
        Log.Info("Toast: " + message);
        // The panel is at least 200 wide and otherwise leaves 60 around the text: a text measuring
        // 300 gives 360.
        var panel = Overlay.Panel("Toast", Overlay.At(0.5f, 0.85f, Math.Max(200, TextMeasure.Width(message, 26) + 60), 64), new Color(0.1f, 0.1f, 0.1f, 0.85f));
        var label = Overlay.Label(panel, "Text", message, 26);
        Toasts.Add(label);
        // Each toast has its own timer and captures its own label and panel, so overlapping toasts
        // leave independently.
        NativeClock.Instance.After(ToastSeconds, () => { Toasts.Remove(label); Overlay.Remove(panel); });
    }

    void OpenStore(string? bundleId, string? url)
    {
        // A given address wins; the app id is used only when the address is null or empty, and is
        // escaped because it becomes part of a query.
        if (!string.IsNullOrEmpty(url)) Application.OpenUrl(url);
        else if (!string.IsNullOrEmpty(bundleId)) Application.OpenUrl("market://details?id=" + Uri.EscapeDataString(bundleId));
        else Log.Warning("Store page: neither an app id nor an address was given.");
    }

    /// <summary>Downloads into the downloads folder in the background; the end is reported on the main thread.</summary>
    void DownloadApk(string? url)
    {
        // A missing registration is only logged; the download still goes ahead.
        if (!downloadReceiverRegistered) Log.Warning("downloadApk without a registered download receiver.");
        // Null, relative and malformed addresses fail the parse, and schemes such as file or ftp
        // fail the second test. DownloadFinished is not raised for these.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Error($"APK download refused: not an http(s) address: {url}");
            return;
        }
        var target = Path.Combine(settings.Downloads, SafeFileName(uri));
        Log.Info($"APK download started: {uri} -> {target}");
        // Not awaited, so downloadApk returns at once. Code in here runs off the main thread,
        // which is why logging, the toast and the event go through MainThread.Post.
        _ = Task.Run(async () =>
        {
            string? result = null;
            // Data is written under a temporary name, so a broken transfer never leaves a partial
            // file under the final one.
            var part = target + ".part";
            try
            {
                Directory.CreateDirectory(settings.Downloads);
                // Returns once the headers are in, so the body is streamed to disk instead of
                // being held in memory.
                using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                // The braces close the file before the move below; it is opened with no sharing,
                // so moving it while open could fail.
                await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                    await response.Content.CopyToAsync(file).ConfigureAwait(false);
                File.Move(part, target, overwrite: true);
                // Set only after the move succeeded; a null result is how the code below
                // recognises a failure.
                result = target;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException)
            {
                // Clean-up is best effort: an error here must not replace the one being reported.
                try { File.Delete(part); } catch (Exception) { }
                MainThread.Post(() => Log.Error($"APK download of {uri} failed: {e.Message}"));
            }
            // Posted after success and after a handled failure, so listeners hear of both; the
            // toast appears only on success.
            MainThread.Post(() =>
            {
                if (result is not null) { Log.Info($"APK downloaded: {result}"); ShowToast("Download complete"); }
                DownloadFinished?.Invoke(result);
            });
        });
    }

    /// <summary>The last segment of the address as a plain file name (no folders, no odd characters).</summary>
    internal static string SafeFileName(Uri uri)
    {
        // Unescaping comes before the filter so that encoded separators are caught too: a last
        // segment "b%2Fc.apk" becomes "b/c.apk" and then "b_c.apk".
        var name = Uri.UnescapeDataString(uri.Segments.LastOrDefault() ?? "").Trim('/');
        name = new string(name.Select(c => char.IsLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_').ToArray()).Trim('.');
        // Covers addresses without a usable name: a bare "/" or a segment of dots only is trimmed
        // to nothing.
        return string.IsNullOrEmpty(name) ? "download.apk" : name;
    }
}

/// <summary>The system clipboard through xclip or wl-copy where one is present, else one kept in memory.</summary>
public sealed class DesktopClipboard
{
    /// <summary>
    /// Null means memory only. It is set once in the constructor, so a tool installed later is not
    /// noticed by this object.
    /// </summary>
    readonly string? tool;
    readonly string[] toolArgs = [];

    public DesktopClipboard(bool useSystem)
    {
        if (!useSystem || !OperatingSystem.IsLinux()) return;
        // A tool needs both its display variable and its program on the path. Wayland is tried
        // first; if wl-copy is missing, xclip can still be chosen when DISPLAY is set.
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } && FindOnPath("wl-copy") is { } wl) tool = wl;
        else if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } && FindOnPath("xclip") is { } xc) { tool = xc; toolArgs = ["-selection", "clipboard"]; }
    }

    /// <summary>What was copied last (also when the system clipboard took it).</summary>
    public string Text { get; private set; } = "";

    public bool UsesSystemClipboard => tool is not null;

    public void Copy(string text)
    {
        // Set before the tool runs, so Text holds the new value even when the tool fails.
        Text = text;
        if (tool is not null)
        {
            try
            {
                var psi = new ProcessStartInfo(tool) { RedirectStandardInput = true, UseShellExecute = false };
                foreach (var a in toolArgs) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.StandardInput.Write(text);
                // Closing the input marks the end of the text; without it the tool would go on
                // waiting for more.
                p.StandardInput.Close();
                // Waits two seconds at most, so a tool that keeps running cannot block the caller
                // for longer.
                p.WaitForExit(2000);
                Log.Info($"Clipboard: {text.Length} characters copied ({Path.GetFileName(tool)}).");
                return;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                Log.Warning($"Clipboard tool failed ({e.Message}); the text is kept in memory.");
            }
        }
        // Reached when there is no tool or when starting or feeding it failed.
        Log.Info($"Clipboard (in memory): {text.Length} characters copied.");
    }

    /// <summary>
    /// Folders are tried in PATH order and the first match wins; null when PATH is unset or no
    /// folder has the file.
    /// </summary>
    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
