namespace GulpCity.Bench.Server;

/// <summary>CPU seconds of processes on this machine, read from /proc (user + system, waited-for children included).</summary>
public static class ProcessCpu
{
    static readonly double tick = 1.0 / 100; // USER_HZ is 100 on Linux

    public static double Seconds(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may hold spaces: the fields start after its closing parenthesis.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // f[0] is field 3 (state): utime, stime, cutime, cstime are fields 14 to 17.
            return (long.Parse(f[11]) + long.Parse(f[12]) + long.Parse(f[13]) + long.Parse(f[14])) * tick;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    static int ParentOf(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return -1; }
    }

    /// <summary>A process and its direct children (PostgreSQL's backends are children of its postmaster).</summary>
    public static double SecondsWithChildren(int pid)
    {
        double sum = Seconds(pid);
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out int child) && child != pid && ParentOf(child) == pid) sum += Seconds(child);
        return sum;
    }

    public static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
