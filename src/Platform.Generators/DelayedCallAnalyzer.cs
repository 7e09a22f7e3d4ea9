using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace EscapeRoom.Platform.Generators;

/// <summary>
/// A delayed call names a method by a constant: <c>Invoke(nameof(UITrue), 1f)</c>. The name must
/// be a parameterless method returning nothing on the calling script or a base of it; otherwise
/// the call would throw when it is made, so it is a compile error here. A call from an abstract
/// base may name a method of its subclasses, which only the run-time check can see.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class DelayedCallAnalyzer : DiagnosticAnalyzer
{
    private const string ScriptType = "EscapeRoom.Platform.Scripting.Script";

    public static readonly DiagnosticDescriptor NoSuchMethod = new(
        "ER0004", "A delayed call names no parameterless method of the script",
        "{0}.Invoke: no parameterless method '{1}' on {0}, so the delayed call would fail when it is made",
        "EscapeRoom.Scripts", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor Ambiguous = new(
        "ER0005", "A delayed call names a method declared more than once in the script's line",
        "{0}.Invoke: '{1}' is a parameterless method of {0} and of a base class, so the name is ambiguous",
        "EscapeRoom.Scripts", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(NoSuchMethod, Ambiguous);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterOperationAction(Analyze, OperationKind.Invocation);
    }

    private static void Analyze(OperationAnalysisContext context)
    {
        var call = (IInvocationOperation)context.Operation;
        var method = call.TargetMethod;
        if (method.Name != "Invoke" || method.Parameters.Length != 2 || method.ContainingType.ToDisplayString() != ScriptType) return;
        if (call.Arguments.FirstOrDefault(a => a.Parameter?.Ordinal == 0)?.Value is not { ConstantValue: { HasValue: true, Value: string name } } argument) return;
        // The script the call runs on: the receiver's type, or the calling class for a plain Invoke(...).
        var script = call.Instance?.Type as INamedTypeSymbol ?? context.ContainingSymbol.ContainingType;
        if (script == null) return;

        int found = 0;
        for (var t = script; t != null && t.ToDisplayString() != ScriptType; t = t.BaseType)
        {
            bool declared = t.GetMembers(name).OfType<IMethodSymbol>().Any(m =>
                m.MethodKind == MethodKind.Ordinary && !m.IsStatic && !m.IsGenericMethod && m.Parameters.Length == 0 && m.ReturnsVoid && !m.IsOverride);
            if (declared) found++;
        }
        // An abstract base may name a method its subclasses declare; the call's own check covers that.
        if (found == 0 && !script.IsAbstract) context.ReportDiagnostic(Diagnostic.Create(NoSuchMethod, argument.Syntax.GetLocation(), script.Name, name));
        else if (found > 1) context.ReportDiagnostic(Diagnostic.Create(Ambiguous, argument.Syntax.GetLocation(), script.Name, name));
    }
}
