using System.Buffers.Binary;
using System.Xml.Linq;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// The macOS releases cannot run here; their bundles' layout is what is checked: Info.plist
/// naming the program and the icon, the program and its libraries as machine code for the
/// right CPU and executable, the content and the icon in Resources. .ci/run publishes both and
/// names the folders holding the bundles in ESCAPE_ROOM_MACOS_ARM64 and ESCAPE_ROOM_MACOS_X64.
/// </summary>
public sealed class MacBundleTests
{
    private const string Bundle = "The Inventor's Study.app";

    public static TheoryData<string, uint> Cpus => new()
    {
        { "ESCAPE_ROOM_MACOS_ARM64", 0x0100000c }, // CPU_TYPE_ARM64
        { "ESCAPE_ROOM_MACOS_X64", 0x01000007 },   // CPU_TYPE_X86_64
    };

    [SkippableTheory]
    [MemberData(nameof(Cpus))]
    public void The_bundle_holds_the_program_its_libraries_content_and_icon(string variable, uint cpu)
    {
        var published = Environment.GetEnvironmentVariable(variable);
        Skip.If(string.IsNullOrEmpty(published), $"{variable} is not set: .ci/run publishes the macOS bundle and names its folder there (see the README)");
        var contents = Path.Combine(published!, Bundle, "Contents");
        Assert.True(Directory.Exists(contents), $"no {Bundle}/Contents in {published}");

        var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        string? Value(string key) => plist.SkipWhile(e => e.Value != key).Skip(1).FirstOrDefault()?.Value;
        Assert.Equal("escape-room", Value("CFBundleExecutable"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Equal("The Inventor's Study", Value("CFBundleName"));
        Assert.Matches(@"^\d+\.\d+\.\d+$", Value("CFBundleShortVersionString"));
        Assert.Equal("escape-room.icns", Value("CFBundleIconFile"));

        var macOs = Path.Combine(contents, "MacOS");
        var program = Path.Combine(macOs, "escape-room");
        if (!OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "the program is not executable");
        // Only machine code in MacOS, as code signing wants: the program and the three native libraries.
        var files = Directory.GetFiles(macOs).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["escape-room", "libHarfBuzzSharp.dylib", "libSkiaSharp.dylib", "libraylib.dylib"], files);
        foreach (var file in files) AssertMachO(Path.Combine(macOs, file), cpu);

        var resources = Path.Combine(contents, "Resources");
        Assert.True(File.Exists(Path.Combine(resources, "content", "game.yaml")), "no content/game.yaml in Resources");
        Assert.True(File.Exists(Path.Combine(resources, "content", "walkthrough.yaml")), "the content is not whole");
        var icon = File.ReadAllBytes(Path.Combine(resources, "escape-room.icns"));
        Assert.Equal("icns"u8.ToArray(), icon[..4]);
        Assert.Equal(icon.Length, BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(4)));
    }

    // A thin 64-bit Mach-O for the CPU, or a universal file that holds it.
    private static void AssertMachO(string path, uint cpu)
    {
        var head = new byte[64];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (magic == 0xfeedfacf)
        {
            Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)) == cpu, $"{Path.GetFileName(path)} is for another CPU");
            return;
        }
        Assert.True(BinaryPrimitives.ReadUInt32BigEndian(head) == 0xcafebabe, $"{Path.GetFileName(path)} is not Mach-O machine code");
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
        var cpus = Enumerable.Range(0, Math.Min(count, 2)).Select(i => BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8 + 20 * i)));
        Assert.Contains(cpu, cpus);
    }
}
