using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace EscapeRoom.Platform.Generators;

/// <summary>
/// A private field marked [Service] or [Bind] is written by the generated manifest, not by the
/// script's own code, so "never assigned" (CS0649) is wrong for it.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class FilledFieldSuppressor : DiagnosticSuppressor
{
    private static readonly SuppressionDescriptor Filled = new("ERS0649", "CS0649", "The script manifest fills fields marked [Service] or [Bind]");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(Filled);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (var diagnostic in context.ReportedDiagnostics)
        {
            var tree = diagnostic.Location.SourceTree;
            if (tree == null) continue;
            var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            var model = context.GetSemanticModel(tree);
            if (model.GetDeclaredSymbol(node, context.CancellationToken) is not IFieldSymbol field) continue;
            if (field.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() is "EscapeRoom.Platform.Scripting.ServiceAttribute" or "EscapeRoom.Platform.Scripting.BindAttribute"))
                context.ReportSuppression(Suppression.Create(Filled, diagnostic));
        }
    }
}
