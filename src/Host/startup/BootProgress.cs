using System.Globalization;
using Engine;

/// <summary>The part of the boot that the splash's loading bar shows.</summary>
public enum BootStep
{
    /// <summary>No boot has started yet.</summary>
    None,
    /// <summary>Asking the resource server for its "game.json".</summary>
    ServerDocument,
    /// <summary>Reading the hot-fix assembly from the package or local storage.</summary>
    LoadingCode,
    /// <summary>Downloading the hot-fix assembly from the resource server.</summary>
    DownloadingCode,
    /// <summary>The hot-fix code has started.</summary>
    Ready,
}

/// <summary>
/// What the boot is waiting for: the launcher and the loader hand over each request they wait on, and the
/// loading bar reads the bytes received and the announced length from it. Main thread only.
/// </summary>
public static class BootProgress
{
    static WebRequest? request, serverRequest;

    public static BootStep Step { get; private set; }

    /// <summary>Real time at which the current step began, in seconds.</summary>
    public static float StepStarted { get; private set; }

    /// <summary>Bytes of the current request received so far.</summary>
    public static long Received => request?.DownloadedBytes ?? 0;

    /// <summary>The current request's announced length, or -1 when the answer gives none (or has not come yet).</summary>
    public static long Total => request?.ExpectedBytes ?? -1;

    /// <summary>Share of the current step done, 0 to 1, or -1 while it cannot be told.</summary>
    public static float Fraction => Step == BootStep.Ready ? 1f : request?.DownloadProgress ?? -1f;

    /// <summary>True when the current request has ended without an answer the boot could use.</summary>
    public static bool CurrentFailed => request is { IsDone: true, IsSuccess: false };

    /// <summary>True once the resource server's "game.json" request has ended without an answer.</summary>
    public static bool ServerSilent => serverRequest is { IsDone: true, IsSuccess: false };

    /// <summary>True once the loader has given up: no hot-fix assembly it could run.</summary>
    public static bool HasFailed { get; private set; }

    // A download of the hot-fix assembly ended without an answer, before the loader went on to a fallback.
    static bool downloadFailed;

    /// <summary>A new boot: nothing waited for yet.</summary>
    public static void Begin()
    {
        request = serverRequest = null;
        HasFailed = downloadFailed = false;
        Enter(BootStep.None);
    }

    /// <summary>The loader found no hot-fix assembly it could run (missing, or its signature did not match).</summary>
    public static void Failed()
    {
        NoteFailedDownload();
        HasFailed = true;
    }

    static void NoteFailedDownload()
    {
        if (Step == BootStep.DownloadingCode && CurrentFailed) downloadFailed = true;
    }

    /// <summary>Records that the boot now waits on this request; gives the operation back, to be awaited.</summary>
    public static WebRequestOperation Show(BootStep step, WebRequestOperation operation)
    {
        NoteFailedDownload();
        request = operation.Request;
        if (step == BootStep.ServerDocument) serverRequest = request;
        Enter(step);
        return operation;
    }

    /// <summary>The hot-fix code has started: the bar is full.</summary>
    public static void Ready()
    {
        request = null;
        Enter(BootStep.Ready);
    }

    static void Enter(BootStep step)
    {
        Step = step;
        StepStarted = GameTime.RealTimeSinceStart;
    }

    /// <summary>The line under the bar for the current state; null while no boot has started.</summary>
    public static string? Describe()
    {
        if (Step == BootStep.None) return null;
        if (Step == BootStep.DownloadingCode && CurrentFailed) return "Download failed: check your network";
        // when every fallback failed too, the download is what the player can mend
        if (HasFailed) return downloadFailed ? "Download failed: check your network" : "The game could not be loaded";
        if (Step == BootStep.DownloadingCode)
        {
            var total = Total;
            return total > 0
                ? $"Downloading update {Percent(Fraction)}% ({Size(Received)} of {Size(total)})"
                : "Downloading update " + Size(Received);
        }
        if (ServerSilent) return "No answer from the server: starting without updates";
        return Step switch
        {
            BootStep.ServerDocument => "Checking for updates" + Waited(),
            BootStep.LoadingCode => "Loading the game" + Waited(),
            _ => "Starting 100%",
        };
    }

    /// <summary>A whole percent that reaches 100 only when everything has come.</summary>
    public static int Percent(float fraction) => fraction >= 1f ? 100 : (int)Math.Clamp(MathF.Floor(fraction * 100f), 0, 99);

    static string Size(long bytes) => bytes < 1024
        ? bytes.ToString(CultureInfo.InvariantCulture) + " B"
        : bytes < 1024 * 1024
            ? (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB"
            : (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    // After a moment without an answer the line counts the seconds, so a slow server does not look like a hang.
    static string Waited()
    {
        var seconds = (int)(GameTime.RealTimeSinceStart - StepStarted);
        return seconds >= 2 ? $"... {seconds} s" : "...";
    }
}
