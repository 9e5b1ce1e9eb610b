using System.Globalization;

namespace Ludo.Bench.Server;

/// <summary>A process's CPU time and resident memory, read from /proc.</summary>
internal static class ProcessGauge
{
    // Linux counts CPU time in clock ticks of 1/100 s on every machine this runs on.
    private const double TicksPerSecond = 100;

    /// <summary>User and system CPU seconds used so far.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }

    /// <summary>System (kernel) CPU seconds used so far: the part of <see cref="CpuSeconds"/> spent in the kernel.</summary>
    public static double SystemSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[12], CultureInfo.InvariantCulture) / TicksPerSecond;
    }

    /// <summary>Resident memory in bytes.</summary>
    public static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }
}
