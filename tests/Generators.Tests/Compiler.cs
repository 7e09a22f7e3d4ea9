using System.Collections.Immutable;
using System.Reflection;
using EscapeRoom.Platform.Generators;
using EscapeRoom.Platform.Scripting;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace EscapeRoom.Generators.Tests;

/// <summary>Compiles a small source against the platform with the manifest generator and the delayed-call analyzer, as a script project would.</summary>
internal static class Compiler
{
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Script).Assembly.Location))
            .ToArray());

    /// <summary>Every error and warning of the build: the compiler's, the generator's and the analyzer's.</summary>
    public static (Compilation Output, ImmutableArray<Diagnostic> Diagnostics) Build(string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Fixture.cs");
        var compilation = CSharpCompilation.Create("Fixture", [tree], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create(new ScriptManifestGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generated);
        var analysed = output.WithAnalyzers([new DelayedCallAnalyzer(), new FilledFieldSuppressor()]).GetAllDiagnosticsAsync().Result;
        var all = generated.Concat(analysed).Where(d => d.Severity >= DiagnosticSeverity.Warning && !d.IsSuppressed).ToImmutableArray();
        return (output, all);
    }

    /// <summary>The generated manifests of a source that must build cleanly, loaded into this process.</summary>
    public static IReadOnlyList<ScriptManifest> Manifests(string source)
    {
        var (output, diagnostics) = Build(source);
        Assert.Empty(diagnostics);
        using var image = new MemoryStream();
        var emitted = output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        var assembly = Assembly.Load(image.ToArray());
        var table = assembly.GetType("EscapeRoom.Generated.ScriptManifests", throwOnError: true)!;
        return (IReadOnlyList<ScriptManifest>)table.GetProperty("All")!.GetValue(null)!;
    }
}
