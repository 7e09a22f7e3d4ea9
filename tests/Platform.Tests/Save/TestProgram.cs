namespace EscapeRoom.Platform.Tests;

/// <summary>
/// The test assembly run as a program, for tests that need a process of their own to kill.
/// `dotnet test` never calls this; a test starts `dotnet Platform.Tests.dll` with a variable set.
/// </summary>
public static class TestProgram
{
    public static int Main()
    {
        var folder = Environment.GetEnvironmentVariable(Save.SaveCrashChild.FolderVariable);
        if (folder != null) return Save.SaveCrashChild.Run(folder);
        var once = Environment.GetEnvironmentVariable(Save.SyncFaultTests.FolderVariable);
        if (once != null) return Save.SyncFaultTests.SaveOnce(once);
        Console.Error.WriteLine($"Platform.Tests runs under `dotnet test`; as a program it needs {Save.SaveCrashChild.FolderVariable}.");
        return 2;
    }
}
