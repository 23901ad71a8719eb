using System.Diagnostics;
using System.Globalization;
using Quibrel.Platform.Core;

namespace Quibrel.Desktop.Host;

/// <summary>
/// What --measure prints: when the first frame was on the screen (as wall-clock time, for a script
/// that noted when it started the game), the CPU time of the whole process per frame after that
/// one (the rasterizer's threads included), and the peak resident memory.
/// </summary>
internal sealed class FrameMeasure
{
    double _firstFrameUnixMs = double.NaN;
    TimeSpan _cpuAtFirstFrame;
    long _framesAtFirstFrame;

    public void FramePresented()
    {
        if (!double.IsNaN(_firstFrameUnixMs)) return;
        // The system's time, which the measuring script compares with its own.
        _firstFrameUnixMs = (TimeProvider.System.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalMilliseconds;
        _cpuAtFirstFrame = Process.GetCurrentProcess().TotalProcessorTime;
        _framesAtFirstFrame = Engine.Time.FrameCount;
    }

    public void Report(TextWriter output)
    {
        var frames = Engine.Time.FrameCount;
        FramePresented();
        var process = Process.GetCurrentProcess();
        var sinceStart = _firstFrameUnixMs - (process.StartTime.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;
        var counted = frames - _framesAtFirstFrame;
        var cpuPerFrame = counted > 0 ? (process.TotalProcessorTime - _cpuAtFirstFrame).TotalMilliseconds / counted : double.NaN;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{{\"firstFrameUnixMs\":{_firstFrameUnixMs:F1},\"startToFirstFrameMs\":{sinceStart:F0},\"frames\":{counted},\"cpuMsPerFrame\":{Number(cpuPerFrame, "F3")},\"peakRssMiB\":{Number(PeakRssMiB(), "F1")}}}");
        output.WriteLine(line);
        output.Flush();
    }

    static string Number(double value, string format) => double.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "null";

    /// <summary>VmHWM from /proc/self/status; NaN where there is none.</summary>
    internal static double PeakRssMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return double.NaN;
    }
}
