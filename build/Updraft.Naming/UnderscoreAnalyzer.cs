using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Updraft.Naming;

/// <summary>
/// Reports a name whose first letter is right but whose words are joined by underscores (`keep_world`), which
/// the editor's naming rules take for one word. A name content, saved files or the server use is excused in
/// its project's GlobalSuppressions.cs.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class UnderscoreAnalyzer : DiagnosticAnalyzer
{
    public static readonly DiagnosticDescriptor Rule = new(
        NameRules.UnderscoreId,
        "Words in a name are joined by capitals",
        "Naming rule violation: '{0}' joins its words with underscores; use '{1}'",
        "Style",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterSemanticModelAction(Analyze);
    }

    static void Analyze(SemanticModelAnalysisContext context)
    {
        var root = context.SemanticModel.SyntaxTree.GetRoot(context.CancellationToken);
        foreach (var d in NameRules.Declarations(root, context.SemanticModel))
        {
            var casing = NameRules.Expected(d.Symbol);
            if (casing == null || !NameRules.FirstLetterFits(d.Identifier.ValueText, casing.Value)) continue;
            if (NameRules.UnderscoresAllowed(d.Symbol)) continue;
            var want = NameRules.Fix(d.Identifier.ValueText, casing.Value);
            if (want == d.Identifier.ValueText) continue;
            context.ReportDiagnostic(Diagnostic.Create(
                Rule, d.Identifier.GetLocation(), ImmutableDictionary<string, string?>.Empty.Add("name", want),
                d.Identifier.ValueText, want));
        }
    }
}
