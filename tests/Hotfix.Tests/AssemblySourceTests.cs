/*
 * Checks which copy of the hot-fix assembly the loader runs: the one in the package, one kept
 * locally, or one from the test server. Each test first places copies in the version folders,
 * starts the harness, sets the packaged and current version numbers, and only then loads. Results
 * are read from the log lines in exact order, the number of server requests, whether the loader is
 * running, and the calls the loaded code records in Probe. A copy with a bad signature must end
 * like a missing one.
 */
using Engine;

namespace HotfixTests;

/// <summary>Where the loader reads the assembly from, and how it treats copies whose signature does not hold.</summary>
public class AssemblySourceTests : IDisposable
{
    readonly LoaderHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Beginnings of the loader's log lines, to which the tests add the path; only ToPackaged is a
    /// whole line. They are compared character by character, so a changed message in the loader has
    /// to be changed here too.
    /// </summary>
    const string Missing = "本地Hot下载失败,从cdn下载.";
    const string PackageBroken = "本地hotdll丢失。包体损坏.";
    const string DownloadFailed = "Dll下载失败.";
    const string BadSignature = "热更DLL签名校验失败.";
    const string ToPackaged = "热更版本加载失败,改用版本:1 (包内)";

    /// <summary>
    /// Build is the packaged version and Curr the current one, with -1 when there is none.
    /// Packaged, Local and Served say which places get a copy of version 3. Info and Errors are the
    /// full expected logs, with {pkg}, {local} and {server} filled in by the harness.
    /// </summary>
    public record Source(string Name, int Build, int Curr, bool Packaged, bool Local, bool Served, string[] Info, string[] Errors, int Requests, bool Loads);

    /// <summary>
    /// A successful download takes two requests, for the assembly and its signature. When the
    /// server has nothing, the first request fails and the second is not made, so the count is 1.
    /// If the package is the chosen version but lacks the file, neither the local nor the server
    /// copy is tried.
    /// </summary>
    public static TheoryData<Source> Sources => new()
    {
        new("package when it is the chosen version", 3, -1, true, false, true,
            ["本地Hot下载ok.{pkg}/V3/HotProject.dll"], [], 0, true),
        new("package when the current version is not newer, even with a local copy", 3, 3, true, true, true,
            ["本地Hot下载ok.{pkg}/V3/HotProject.dll"], [], 0, true),
        new("local copy of the current version", 1, 3, false, true, true,
            ["本地Hot下载ok.{local}/V3/HotProject.dll"], [], 0, true),
        new("server copy when there is no local one", 1, 3, false, false, true,
            [Missing + "{local}/V3/HotProject.dll", "CDN Hot下载ok.{server}/V3/HotProject.dll"], [], 2, true),
        new("missing package with a server copy: the server is never asked", 3, -1, false, true, true,
            [], [PackageBroken + "{pkg}/V3/HotProject.dll"], 0, false),
        new("nowhere", 1, 3, false, false, false,
            // The packaged version is the fallback; here the package lacks it too.
            [Missing + "{local}/V3/HotProject.dll"], [DownloadFailed + "{server}/V3/HotProject.dll", ToPackaged, PackageBroken + "{pkg}/V1/HotProject.dll"], 1, false),
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_assembly_is_read_from_the_first_place_that_has_it(Source s)
    {
        // Each place holds its own copy of the version, so that the one that ran shows in its first call.
        if (s.Packaged) h.Place(h.PackagedDir(3), HotCode.Entry(init: """Probe.Record("package");"""));
        if (s.Local) h.Place(h.LocalDir(3), HotCode.Entry(init: """Probe.Record("local");"""));
        if (s.Served) h.Place(h.ServerDir(3), HotCode.Entry(init: """Probe.Record("server");"""));
        h.Start();
        LoaderHarness.Versions(s.Build, s.Curr);

        var root = h.Load(PackageBroken);
        h.Frames(3);

        Assert.Equal(s.Info.Select(h.Fill), h.LinesAt(LogLevel.Info));
        Assert.Equal(s.Errors.Select(h.Fill), h.LinesAt(LogLevel.Error));
        Assert.Equal(s.Requests, h.Server!.RequestCount);
        Assert.Equal(s.Loads, root.IsRunning);
        // Repeats the loader's choice: Build 3 with Curr 3 gives the package even beside a local
        // copy, while Build 1 with Curr 3 gives the local copy or else the server. The value
        // matters only in cases that load.
        var from = s.Packaged && (s.Curr == -1 || s.Build >= s.Curr) ? "package" : s.Local ? "local" : "server";
        Assert.Equal(s.Loads ? new[] { from } : Array.Empty<string>(), Probe.Calls.Where(c => c is "package" or "local" or "server"));
    }

    [Fact]
    public void A_downloaded_copy_is_kept_as_served_and_found_locally_at_the_next_start()
    {
        h.Place(h.ServerDir(4), HotCode.Standard);
        h.Start();
        // The current version 4 is newer than the packaged 2, so the loader looks locally, finds
        // nothing and downloads.
        LoaderHarness.Versions(2, 4);
        Assert.True(h.Load(DownloadFailed).IsRunning);
        var served = Path.Combine(h.ServerDir(4), "HotProject.dll");
        var kept = Path.Combine(h.LocalDir(4), "HotProject.dll");
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(kept));
        Assert.Equal(File.ReadAllBytes(served + ".sig"), File.ReadAllBytes(kept + ".sig"));
        Assert.Equal(2, h.Server!.RequestCount);

        // The next start of the app: same folders, a new engine and loader.
        h.StartEngine();
        h.Lines.Clear();
        Probe.Reset();
        Assert.True(h.Load(DownloadFailed, Missing).IsRunning);
        Assert.Equal([h.Fill("本地Hot下载ok.{local}/V4/HotProject.dll")], h.LinesAt(LogLevel.Info));
        Assert.Equal(2, h.Server.RequestCount);
        Assert.StartsWith("Init ", Probe.Calls[0]);
    }

    public enum Place { Package, Local, Server }

    /// <summary>
    /// All twelve pairs of the three places and four kinds of damage. An older build has a valid
    /// signature of its own, so it is refused only if the signature is also tied to the version.
    /// </summary>
    public static TheoryData<Place, Damage> Spoilt => new()
    {
        { Place.Package, Damage.FlippedByte }, { Place.Package, Damage.NoSignature }, { Place.Package, Damage.OtherKey },
        { Place.Local, Damage.FlippedByte }, { Place.Local, Damage.NoSignature }, { Place.Local, Damage.OtherKey },
        { Place.Server, Damage.FlippedByte }, { Place.Server, Damage.NoSignature }, { Place.Server, Damage.OtherKey },
        // An older signed build with its own signature, served or kept in place of this version.
        { Place.Package, Damage.OlderVersion }, { Place.Local, Damage.OlderVersion }, { Place.Server, Damage.OlderVersion },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_copy_whose_signature_does_not_hold_counts_as_missing(Place place, Damage damage)
    {
        var dir = place switch { Place.Package => h.PackagedDir(5), Place.Local => h.LocalDir(5), _ => h.ServerDir(5) };
        h.Place(dir, HotCode.Standard, damage);
        // A spoilt local copy is replaced by the sound server copy.
        if (place == Place.Local) h.Place(h.ServerDir(5), HotCode.Standard);
        h.Start();
        // Version 5 is read from the package when it is the packaged build with no current
        // version, and from the local folder or the server when the package is only at 1.
        if (place == Place.Package) LoaderHarness.Versions(5, -1); else LoaderHarness.Versions(1, 5);
        var spoiltFile = File.ReadAllBytes(Path.Combine(dir, "HotProject.dll"));

        var root = h.Load(PackageBroken);
        h.Frames(3);

        // The "ok" line means that the file was read and comes before the signature check, so a
        // spoilt copy logs it first and is then reported as missing. A spoilt package ends there,
        // a spoilt local copy leads to the server, and a spoilt download leads to packaged version
        // 1, which this test never places. The server cases make two requests even when the
        // signature is absent.
        var (info, errors, requests, loads) = place switch
        {
            Place.Package => (new[] { "本地Hot下载ok.{pkg}/V5/HotProject.dll" }, new[] { BadSignature + "{pkg}/V5/HotProject.dll", PackageBroken + "{pkg}/V5/HotProject.dll" }, 0, false),
            Place.Local => (new[] { "本地Hot下载ok.{local}/V5/HotProject.dll", Missing + "{local}/V5/HotProject.dll", "CDN Hot下载ok.{server}/V5/HotProject.dll" },
                new[] { BadSignature + "{local}/V5/HotProject.dll" }, 2, true),
            _ => (new[] { Missing + "{local}/V5/HotProject.dll", "CDN Hot下载ok.{server}/V5/HotProject.dll" },
                new[] { BadSignature + "{server}/V5/HotProject.dll", DownloadFailed + "{server}/V5/HotProject.dll", ToPackaged, PackageBroken + "{pkg}/V1/HotProject.dll" }, 2, false),
        };
        Assert.Equal(info.Select(h.Fill), h.LinesAt(LogLevel.Info).Where(l => !l.StartsWith("Init", StringComparison.Ordinal)));
        Assert.Equal(errors.Select(h.Fill), h.LinesAt(LogLevel.Error));
        Assert.Equal(requests, h.Server!.RequestCount);
        Assert.Equal(loads, root.IsRunning);
        Assert.Equal(loads, Probe.Calls.Any(c => c.StartsWith("Init ", StringComparison.Ordinal)));
        // Update is called by the frame loop, so it can appear only because frames were run after
        // the load.
        Assert.Equal(loads, Probe.Calls.Contains("Update"));

        var kept = Path.Combine(h.LocalDir(5), "HotProject.dll");
        switch (place)
        {
            // Neither file may stay behind, or the next start would find the refused copy in the
            // local folder.
            case Place.Server: // a refused download is not kept
                Assert.False(File.Exists(kept));
                Assert.False(File.Exists(kept + ".sig"));
                break;
            case Place.Local: // replaced by the verified server copy
                Assert.Equal(File.ReadAllBytes(Path.Combine(h.ServerDir(5), "HotProject.dll")), File.ReadAllBytes(kept));
                Assert.Equal(File.ReadAllBytes(Path.Combine(h.ServerDir(5), "HotProject.dll.sig")), File.ReadAllBytes(kept + ".sig"));
                break;
            default:
                // The loader leaves a refused package file as it was; the bytes were read before
                // the load to compare with here.
                Assert.Equal(spoiltFile, File.ReadAllBytes(Path.Combine(dir, "HotProject.dll")));
                break;
        }
    }
}
