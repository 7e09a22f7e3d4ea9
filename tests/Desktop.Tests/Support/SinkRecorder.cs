using System.Diagnostics;

namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>Records what PulseAudio's default sink plays (its monitor) as mono 16-bit samples, through parec.</summary>
public sealed class SinkRecorder : IDisposable
{
    public const int Rate = 44100;

    private readonly Process _parec;
    private readonly MemoryStream _data = new();
    private readonly Task _pump;

    private SinkRecorder(Process parec)
    {
        _parec = parec;
        _pump = Task.Run(Pump);
    }

    /// <summary>Why recording cannot work here, or null when a PulseAudio server and parec are there.</summary>
    public static string? Unavailable()
    {
        try
        {
            using var info = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            info.StandardOutput.ReadToEnd();
            info.WaitForExit(5000);
            if (info.ExitCode != 0) return "no PulseAudio server is running (pactl info failed)";
        }
        catch (Exception e)
        {
            return $"pactl is not installed ({e.Message})";
        }
        return null;
    }

    /// <summary>Records the given source (a sink's monitor); by default the default sink's.</summary>
    public static SinkRecorder Start(string source = "@DEFAULT_MONITOR@")
    {
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-d", source, "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20" })
            start.ArgumentList.Add(a);
        var recorder = new SinkRecorder(Process.Start(start)!);
        // Wait until the monitor actually delivers, so the recording covers the whole play.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (recorder.Length < Rate / 10 && DateTime.UtcNow < until) Thread.Sleep(10);
        return recorder;
    }

    private long Length { get { lock (_data) return _data.Length; } }

    private void Pump()
    {
        var buffer = new byte[8192];
        var output = _parec.StandardOutput.BaseStream;
        int n;
        while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
            lock (_data) _data.Write(buffer, 0, n);
    }

    /// <summary>Stops recording and returns the samples in [-1, 1].</summary>
    public float[] Stop()
    {
        _parec.Kill();
        _parec.WaitForExit(5000);
        try { _pump.Wait(5000); } catch (AggregateException) { }
        byte[] bytes;
        lock (_data) bytes = _data.ToArray();
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
        return samples;
    }

    /// <summary>Seconds covered by 10 ms windows whose peak passes the threshold.</summary>
    public static double AudibleSeconds(float[] samples, int rate, float threshold)
    {
        int window = rate / 100, loud = 0;
        for (int start = 0; start < samples.Length; start += window)
        {
            float peak = 0;
            for (int i = start; i < Math.Min(samples.Length, start + window); i++) peak = Math.Max(peak, Math.Abs(samples[i]));
            if (peak > threshold) loud++;
        }
        return loud / 100.0;
    }

    public void Dispose()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.Dispose();
    }
}
