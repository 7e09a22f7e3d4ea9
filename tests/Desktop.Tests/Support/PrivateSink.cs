using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>
/// A PulseAudio null sink of the test's own, made this process's default (PULSE_SINK), so no
/// other program on the machine can play into what the test records from its monitor.
/// </summary>
public sealed class PrivateSink : IDisposable
{
    private readonly string _module;

    private PrivateSink(string name, string module)
    {
        Name = name;
        _module = module;
    }

    public string Name { get; }

    /// <summary>The source parec records to hear exactly this sink.</summary>
    public string Monitor => Name + ".monitor";

    public static PrivateSink Create()
    {
        var name = $"escape_room_test_{Environment.ProcessId}";
        var module = Pactl($"load-module module-null-sink sink_name={name}").Trim();
        // libpulse reads the variable from the native environment, which Environment.SetEnvironmentVariable leaves alone.
        if (SetEnv("PULSE_SINK", name, 1) != 0) throw new InvalidOperationException("setenv PULSE_SINK failed");
        return new PrivateSink(name, module);
    }

    public void Dispose()
    {
        _ = UnsetEnv("PULSE_SINK");
        try { Pactl($"unload-module {_module}"); } catch (InvalidOperationException) { }
    }

    private static string Pactl(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("pactl", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit(5000);
        if (p.ExitCode != 0) throw new InvalidOperationException($"pactl {arguments} failed: {error.Trim()}");
        return output;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
