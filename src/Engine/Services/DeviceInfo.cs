using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Facts about the device the game runs on, for game code that adapts its quality or reports them.
/// Processor, memory and system facts are read from the machine; graphics facts are what the backend
/// reports (a window backend sets them when it opens its device; headless they describe the software
/// image path: no device memory, no shaders, any texture size up to the engine's limit).
/// </summary>
public static class DeviceInfo
{
    const long MiB = 1024 * 1024;
    static string? processorType;
    static int? processorFrequency;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's model name where the system tells it, else its architecture.</summary>
    public static string ProcessorType => processorType ??= ReadCpuInfo("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Processor clock in MHz; 0 when the system does not tell it.</summary>
    public static int ProcessorFrequencyMHz => processorFrequency ??= ReadFrequency();

    /// <summary>Physical memory available to the process, in MiB.</summary>
    public static int SystemMemoryMB => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / MiB);

    /// <summary>The operating system with its version.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string GraphicsDeviceName { get; set; } = "Software (headless)";

    /// <summary>Memory of the graphics device in MiB; 0 without one.</summary>
    public static int GraphicsMemoryMB { get; set; }

    /// <summary>Shader model times ten (30 for 3.0); 0 without shaders.</summary>
    public static int ShaderLevel { get; set; }

    /// <summary>The widest texture side the device accepts, in pixels.</summary>
    public static int LargestTextureSize { get; set; } = 16384;

    /// <summary>Whether textures whose sides are not powers of two are fully supported.</summary>
    public static bool SupportsNonPowerOfTwoTextures { get; set; } = true;

    static string? ReadCpuInfo(string key)
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                var colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim() == key) return line[(colon + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    static int ReadFrequency()
    {
        try
        {
            const string maxFreq = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (File.Exists(maxFreq) && long.TryParse(File.ReadAllText(maxFreq).Trim(), out var khz)) return (int)(khz / 1000);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var mhz = ReadCpuInfo("cpu MHz");
        return mhz is not null && double.TryParse(mhz, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? (int)Math.Round(v) : 0;
    }
}
