using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Updraft.Naming;

public enum Casing
{
    Pascal,
    Camel,
}

/// <summary>
/// The house style for names, as .editorconfig states it, plus what its naming rules cannot say: words are
/// joined by capitals, never by underscores. Shared by the analyser and the renaming tool so both agree.
/// </summary>
public static class NameRules
{
    public const string UnderscoreId = "UPD1006";
    public const string EditorConfigId = "IDE1006";

    /// <summary>A declaration the style has an opinion on, with the token that names it.</summary>
    public readonly struct Declaration
    {
        public Declaration(ISymbol symbol, SyntaxToken identifier)
        {
            Symbol = symbol;
            Identifier = identifier;
        }

        public ISymbol Symbol { get; }
        public SyntaxToken Identifier { get; }
    }

    /// <summary>Every declaration under <paramref name="root"/>, in source order.</summary>
    public static IEnumerable<Declaration> Declarations(SyntaxNode root, SemanticModel model)
    {
        foreach (var node in root.DescendantNodesAndSelf())
        {
            var token = IdentifierOf(node);
            if (token.RawKind == 0 || token.ValueText.Length == 0) continue;
            var symbol = model.GetDeclaredSymbol(node);
            if (symbol != null) yield return new Declaration(symbol, token);
        }
    }

    public static SyntaxToken IdentifierOf(SyntaxNode node) => node switch
    {
        BaseTypeDeclarationSyntax t => t.Identifier,
        DelegateDeclarationSyntax d => d.Identifier,
        MethodDeclarationSyntax m => m.Identifier,
        PropertyDeclarationSyntax p => p.Identifier,
        EventDeclarationSyntax e => e.Identifier,
        LocalFunctionStatementSyntax f => f.Identifier,
        VariableDeclaratorSyntax v => v.Identifier,
        EnumMemberDeclarationSyntax e => e.Identifier,
        ParameterSyntax p => p.Identifier,
        SingleVariableDesignationSyntax s => s.Identifier,
        ForEachStatementSyntax f => f.Identifier,
        CatchDeclarationSyntax c => c.Identifier,
        TypeParameterSyntax t => t.Identifier,
        _ => default,
    };

    /// <summary>The casing a symbol's name takes, or null where the name is not ours to choose.</summary>
    public static Casing? Expected(ISymbol symbol)
    {
        if (symbol.IsImplicitlyDeclared || symbol.IsOverride || symbol.IsExtern) return null;
        if (IsDiscard(symbol.Name)) return null;
        if (ImplementsInterface(symbol)) return null;
        switch (symbol)
        {
            case INamespaceSymbol:
            case INamedTypeSymbol:
            case ITypeParameterSymbol:
            case IPropertySymbol:
            case IEventSymbol:
                return Casing.Pascal;
            case IMethodSymbol m:
                return m.MethodKind is MethodKind.Ordinary or MethodKind.LocalFunction ? Casing.Pascal : null;
            case IFieldSymbol f:
                if (f.IsConst || f.DeclaredAccessibility != Accessibility.Private) return Casing.Pascal;
                return Casing.Camel;
            case ILocalSymbol l:
                return l.IsConst ? Casing.Pascal : Casing.Camel;
            case IParameterSymbol p:
                return RecordProperty(p) != null ? Casing.Pascal : Casing.Camel;
            default:
                return null;
        }
    }

    /// <summary>The property a record's positional parameter declares, named as a property is.</summary>
    public static IPropertySymbol? RecordProperty(IParameterSymbol p) =>
        p.ContainingSymbol is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor && ctor.ContainingType.IsRecord
            ? ctor.ContainingType.GetMembers(p.Name).OfType<IPropertySymbol>().FirstOrDefault(m => m.Locations.Any(l => p.Locations.Contains(l)))
            : null;

    /// <summary>Test methods read as sentences: Subject_Condition_Expected.</summary>
    public static bool UnderscoresAllowed(ISymbol symbol) =>
        symbol is IMethodSymbol m && m.GetAttributes().Any(a => DerivesFrom(a.AttributeClass, "FactAttribute"));

    /// <summary>The name in the style, or the name itself when it already is.</summary>
    public static string Fix(string name, Casing casing)
    {
        var prefix = name.StartsWith("@") ? "@" : "";
        var bare = name.Substring(prefix.Length);
        var words = Words(bare);
        if (words.Count == 0) return name;
        var sb = new StringBuilder(prefix);
        for (var i = 0; i < words.Count; i++)
        {
            var w = words[i];
            if (i == 0 && casing == Casing.Camel)
                sb.Append(IsAllCaps(w) ? w.ToLowerInvariant() : char.ToLowerInvariant(w[0]) + w.Substring(1));
            else
                sb.Append(char.ToUpperInvariant(w[0]) + w.Substring(1));
        }
        var fixedName = sb.ToString();
        // A name must not start with a digit; nor should the fix turn a name into a keyword.
        if (char.IsDigit(fixedName[prefix.Length])) return name;
        if (prefix.Length == 0 && SyntaxFacts.GetKeywordKind(fixedName) != SyntaxKind.None) return "@" + fixedName;
        return fixedName;
    }

    /// <summary>True where only the joining underscores are wrong, which the editor's rules cannot see.</summary>
    public static bool FirstLetterFits(string name, Casing casing)
    {
        var bare = name.TrimStart('@');
        if (bare.Length == 0) return true;
        var first = bare[0];
        return casing == Casing.Pascal ? !char.IsLower(first) : !char.IsUpper(first);
    }

    public static bool IsDiscard(string name) => name.All(c => c == '_');

    static List<string> Words(string name)
    {
        var words = new List<string>();
        foreach (var part in name.Split('_'))
        {
            if (part.Length > 0) words.Add(part);
        }
        return words;
    }

    static bool IsAllCaps(string word) => word.Length > 1 && word.All(c => !char.IsLetter(c) || char.IsUpper(c));

    static bool DerivesFrom(INamedTypeSymbol? type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.Name == name) return true;
        }
        return false;
    }

    static bool ImplementsInterface(ISymbol symbol)
    {
        if (symbol is not (IMethodSymbol or IPropertySymbol or IEventSymbol)) return false;
        if (symbol is IMethodSymbol { ExplicitInterfaceImplementations.Length: > 0 }
            or IPropertySymbol { ExplicitInterfaceImplementations.Length: > 0 }
            or IEventSymbol { ExplicitInterfaceImplementations.Length: > 0 })
            return true;
        var type = symbol.ContainingType;
        if (type == null) return false;
        foreach (var i in type.AllInterfaces)
        {
            foreach (var member in i.GetMembers(symbol.Name))
            {
                if (SymbolEqualityComparer.Default.Equals(type.FindImplementationForInterfaceMember(member), symbol)) return true;
            }
        }
        return false;
    }
}
