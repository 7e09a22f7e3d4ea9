/// <summary>The process's peak resident size as the start-up bench reads it from standard error.</summary>
internal static class PeakRss
{
    public const string Prefix = "peak-rss-kib ";

    public static string Line()
    {
        // VmHWM is Linux's high-water mark of the resident set; elsewhere the runtime's own peak.
        if (File.Exists("/proc/self/status"))
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return Prefix + line["VmHWM:".Length..].Trim().Split(' ')[0];
        return Prefix + Environment.WorkingSet / 1024;
    }
}
