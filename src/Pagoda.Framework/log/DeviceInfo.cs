using System.Globalization;
using System.Runtime.InteropServices;
using Pagoda.Engine.Core;
using Pagoda.Engine.Runtime;

namespace LogSystem;

/// <summary>
/// The machine line of a log file's header. The values are read once per process: they
/// do not change while the app runs, and the /proc reads are not free.
/// </summary>
internal static class DeviceInfo
{
    private static readonly Lazy<string> s_machine = new(DescribeMachine);

    public static string Describe()
    {
        // The backend in use says what it draws with ("none" headless).
        var g = FrameLoop.Of(EngineRuntime.Current).Backend.Graphics;
        return s_machine.Value + " Graphics: " + g.Name + " vendor: " + g.Vendor
            + " memorySize: " + g.MemoryMb.ToString(CultureInfo.InvariantCulture) + " " + g.Version;
    }

    private static string DescribeMachine()
    {
        var memMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        return RuntimeInformation.OSDescription
            + " deviceModel\uFF1A" + DeviceModel()
            + " processorType\uFF1A" + ProcessorType()
            + " " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture)
            + " memorySize:" + memMb.ToString(CultureInfo.InvariantCulture);
    }

    private static string DeviceModel()
    {
        var text = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(text) ? Environment.MachineName : text.Trim();
    }

    private static string ProcessorType()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var c and >= 0)
                        return line[(c + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string? ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
