using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.MSBuild;
using Microsoft.CodeAnalysis.Rename;
using Updraft.Naming;

// Brings every name in the solution into the house style (build/Updraft.Naming): each misnamed symbol is renamed
// solution-wide with its references, named arguments and doc references. Names excused in a project's
// GlobalSuppressions.cs are left alone; names that content files bind are reported, not renamed.
//
//   dotnet run --project build/Updraft.Rename -- [--dry-run] [--excuse-bound] [--rename DOC_ID=NAME]...
//                                              [--keep NAMES_FILE] [--keep-names A,B] [SOLUTION]
//
// --excuse-bound: names that content binds or files store by name are excused instead of reported.
// --rename DOC_ID=NAME: the name to give one misnamed member where the style's own choice would clash, for example
// --rename F:Updraft.Engine.Ui.Slider.value_=current.
// --keep: a file of names (one a line) that content, saved files or the server use; a misnamed type or member
// with one of these names is excused in its project's GlobalSuppressions.cs instead of renamed. --keep-names a,b:
// the same for names given on the command line.

var dryRun = false;
var chosen = new Dictionary<string, string>();
var excuseBound = false;
string? keepFile = null;
var keepNames = new List<string>();
var solutionPath = "Updraft.sln";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--dry-run": dryRun = true; break;
        case "--keep": keepFile = args[++i]; break;
        case "--keep-names": keepNames.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
        case "--excuse-bound": excuseBound = true; break;
        case "--rename":
            var pair = args[++i].Split('=', 2);
            chosen[pair[0].TrimStart('~')] = pair[1];
            break;
        case "-h" or "--help":
            Console.WriteLine("usage: Updraft.Rename [--dry-run] [--excuse-bound] [--rename DOC_ID=NAME]... [--keep NAMES_FILE] [--keep-names A,B] [SOLUTION]");
            return 0;
        default: solutionPath = args[i]; break;
    }
}

var clock = Stopwatch.StartNew();
using var workspace = MSBuildWorkspace.Create();
var solution = await workspace.OpenSolutionAsync(Path.GetFullPath(solutionPath));
var root = Path.GetDirectoryName(Path.GetFullPath(solutionPath))!;
Console.WriteLine($"loaded {solution.Projects.Count()} projects in {clock.Elapsed.TotalSeconds:F1} s");

var keep = keepFile == null
    ? new HashSet<string>()
    : File.ReadAllLines(keepFile).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet();
keep.UnionWith(keepNames);
var contentKeys = ContentKeys(root);

// Code written against the old names (on another branch, merged since) calls members that have been renamed
// here: such a reference no longer binds, so it is mended first, to the renamed member it must mean.
var mapFile = Path.Combine(root, "build", "Updraft.Rename", "renamed.tsv");
var renamedBefore = File.Exists(mapFile)
    ? File.ReadAllLines(mapFile).Select(l => l.Split('\t')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1])
    : new Dictionary<string, string>();
foreach (var (id, name) in chosen) renamedBefore[id.Split('.').Last()] = name;
var mended = 0;
for (var pass = 0; pass < 4; pass++)
{
    var (next, count) = await Mend(solution, renamedBefore);
    if (count == 0) break;
    solution = next;
    mended += count;
}
if (mended > 0) Console.WriteLine($"mended {mended} references to renamed names in {clock.Elapsed.TotalSeconds:F1} s");

var targets = new List<Target>();
var excuses = new Dictionary<string, SortedSet<string>>();
var reported = new List<string>();
var seen = new HashSet<string>();
foreach (var project in solution.Projects)
{
    if (project.Language != LanguageNames.CSharp || project.FilePath == null) continue;
    var compilation = (await project.GetCompilationAsync())!;
    var excused = Excused(compilation);
    var stored = StoredTypes(compilation);
    var boundTypes = BoundTypes(compilation);
    // Content reaches only the projects built on the engine.
    var readsContent = compilation.AssemblyName == "Updraft.Engine" || compilation.ReferencedAssemblyNames.Any(a => a.Name == "Updraft.Engine");
    foreach (var document in project.Documents)
    {
        if (document.FilePath == null || IsGenerated(document.FilePath)) continue;
        var model = (await document.GetSemanticModelAsync())!;
        var tree = (await document.GetSyntaxRootAsync())!;
        foreach (var d in NameRules.Declarations(tree, model))
        {
            var symbol = d.Symbol is IParameterSymbol p && NameRules.RecordProperty(p) is { } property ? property : d.Symbol;
            var name = d.Identifier.ValueText;
            var casing = NameRules.Expected(symbol);
            if (casing == null) continue;
            var want = NameRules.Fix(name, casing.Value);
            if (want == name) continue;
            if (NameRules.UnderscoresAllowed(symbol))
            {
                if (NameRules.FirstLetterFits(name, casing.Value)) continue;
                want = char.ToUpperInvariant(name[0]) + name[1..];
            }
            var key = Key(symbol, compilation);
            if (key == null || !seen.Add(project.Id.Id + "|" + key.Describe())) continue;
            var id = NameRules.FirstLetterFits(name, casing.Value) ? NameRules.UnderscoreId : NameRules.EditorConfigId;
            if (key.DocId != null && key.Local == null && excused.Contains(key.DocId)) continue;
            var where = $"{Path.GetRelativePath(root, document.FilePath)}:{d.Identifier.GetLocation().GetLineSpan().StartLinePosition.Line + 1}";
            var member = symbol is IFieldSymbol or IPropertySymbol && !symbol.IsStatic && symbol.ContainingType != null;
            var bound = member && symbol.DeclaredAccessibility == Accessibility.Public
                && ((readsContent && contentKeys.Contains(name)) || boundTypes.Contains(symbol.ContainingType!.OriginalDefinition));
            var storedName = member && stored.Contains(symbol.ContainingType!.OriginalDefinition);
            if (key.DocId != null && key.Local == null && (keep.Contains(name) || (excuseBound && (bound || storedName))))
            {
                var file = Path.Combine(Path.GetDirectoryName(project.FilePath)!, "GlobalSuppressions.cs");
                if (!excuses.TryGetValue(file, out var lines)) excuses[file] = lines = new SortedSet<string>(StringComparer.Ordinal);
                lines.Add(Suppression(id, symbol is INamedTypeSymbol ? "type" : "member", key.DocId));
                continue;
            }
            var isChosen = key.Local == null && chosen.ContainsKey(key.DocId!);
            if ((bound || storedName) && !isChosen)
            {
                reported.Add($"{where}: {name} is {(bound ? "bound by name in content files" : "stored by name in saved files")}; rename it there too, or excuse it");
                continue;
            }
            if (key.Local == null && chosen.TryGetValue(key.DocId!, out var picked)) want = picked;
            targets.Add(new Target(project.Id, key, name, want, where));
        }
    }
}
Console.WriteLine($"found {targets.Count} names to rename in {clock.Elapsed.TotalSeconds:F1} s");

// Locals and parameters first (they do not change the ids of members), then members, then types; within one
// member, the later of two same-named locals first, so the earlier one's position in the walk stays put.
targets.Sort((a, b) =>
{
    var c = a.Key.Rank.CompareTo(b.Key.Rank);
    if (c != 0) return c;
    c = string.CompareOrdinal(a.Key.DocId, b.Key.DocId);
    if (c != 0) return c;
    c = string.CompareOrdinal(a.Name, b.Name);
    return c != 0 ? c : b.Key.Index.CompareTo(a.Key.Index);
});

var renamed = new Dictionary<string, int>();
foreach (var t in targets)
{
    if (dryRun)
    {
        Console.WriteLine($"{t.Where}: {t.Name} -> {t.Want}");
        continue;
    }
    var project = solution.GetProject(t.Project)!;
    var symbol = await Resolve(project, t.Key, t.Name);
    if (symbol == null)
    {
        reported.Add($"{t.Where}: {t.Name} not found again after earlier renames; run the tool once more");
        continue;
    }
    var clash = await Clash(project, symbol, t.Want);
    if (clash != null)
    {
        reported.Add($"{t.Where}: {t.Name} -> {t.Want} would clash with {clash}; rename it by hand");
        continue;
    }
    solution = await Renamer.RenameSymbolAsync(solution, symbol, new SymbolRenameOptions(), t.Want);
    renamed[project.Name] = renamed.GetValueOrDefault(project.Name) + 1;
}

foreach (var (file, lines) in excuses)
{
    var existing = File.Exists(file) ? File.ReadAllLines(file).Where(l => l.StartsWith("[assembly:")) : [];
    var all = new SortedSet<string>(existing.Concat(lines), StringComparer.Ordinal);
    if (dryRun)
    {
        Console.WriteLine($"{Path.GetRelativePath(root, file)}: {lines.Count} names excused");
        continue;
    }
    var text = new StringBuilder()
        .Append("// Names that content files, saved files or the server use as they are, whatever the house style.\n\n")
        .Append("using System.Diagnostics.CodeAnalysis;\n\n");
    foreach (var l in all) text.Append(l).Append('\n');
    File.WriteAllText(file, text.ToString());
}

if (!dryRun && !workspace.TryApplyChanges(solution))
{
    Console.Error.WriteLine("could not write the renamed files");
    return 1;
}
if (!dryRun && chosen.Count > 0)
{
    foreach (var (id, name) in chosen) renamedBefore[id.Split('.').Last()] = name;
    File.WriteAllLines(mapFile, renamedBefore.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}\t{p.Value}"));
}
foreach (var (project, n) in renamed.OrderBy(p => p.Key)) Console.WriteLine($"{project}: {n} renamed");
foreach (var r in reported) Console.WriteLine(r);
Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:F1} s: {mended} mended, {renamed.Values.Sum()} renamed, {excuses.Values.Sum(v => v.Count)} excused, {reported.Count} left for a person");
return 0;

// Replaces each name that no longer binds (a missing member, name, parameter or type) by its renamed form, where
// exactly that form exists where the reference looks: the old name in the style, or a name chosen by --rename.
static async Task<(Solution, int)> Mend(Solution solution, Dictionary<string, string> chosenNames)
{
    string[] unbound = ["CS0103", "CS1061", "CS0117", "CS1739", "CS0246", "CS0426", "CS0234"];
    var count = 0;
    var next = solution;
    foreach (var project in solution.Projects)
    {
        if (project.Language != LanguageNames.CSharp) continue;
        var compilation = (await project.GetCompilationAsync())!;
        var byTree = compilation.GetDiagnostics()
            .Where(d => unbound.Contains(d.Id) && d.Location.IsInSource)
            .GroupBy(d => d.Location.SourceTree!);
        foreach (var group in byTree)
        {
            var document = solution.GetDocument(group.Key);
            if (document == null) continue;
            var model = compilation.GetSemanticModel(group.Key);
            var tree = await group.Key.GetRootAsync();
            var edits = new Dictionary<int, (Microsoft.CodeAnalysis.Text.TextSpan Span, string Name)>();
            foreach (var d in group)
            {
                var token = tree.FindToken(d.Location.SourceSpan.Start);
                if (!token.IsKind(Microsoft.CodeAnalysis.CSharp.SyntaxKind.IdentifierToken) || edits.ContainsKey(token.SpanStart)) continue;
                var old = token.ValueText;
                var candidates = new List<string>();
                if (chosenNames.TryGetValue(old, out var picked)) candidates.Add(picked);
                candidates.Add(NameRules.Fix(old, Casing.Pascal));
                candidates.Add(NameRules.Fix(old, Casing.Camel));
                var found = candidates.Distinct().Where(c => c != old).FirstOrDefault(c => Exists(model, token, c));
                if (found != null) edits[token.SpanStart] = (token.Span, found);
            }
            if (edits.Count == 0) continue;
            var text = await document.GetTextAsync();
            text = text.WithChanges(edits.Values.Select(e => new Microsoft.CodeAnalysis.Text.TextChange(e.Span, e.Name)));
            next = next.WithDocumentText(document.Id, text);
            count += edits.Count;
        }
    }
    return (next, count);

    static bool Exists(SemanticModel model, SyntaxToken token, string name)
    {
        var node = token.Parent;
        if (node?.Parent is MemberAccessExpressionSyntax access && access.Name == node)
        {
            var receiver = model.GetTypeInfo(access.Expression).Type ?? model.GetSymbolInfo(access.Expression).Symbol as ITypeSymbol;
            return receiver != null && HasMember(receiver, name);
        }
        if (node?.Parent is NameColonSyntax { Parent: ArgumentSyntax { Parent: BaseArgumentListSyntax { Parent: { } call } } })
        {
            var info = model.GetSymbolInfo(call);
            return info.CandidateSymbols.Append(info.Symbol).OfType<IMethodSymbol>().Any(m => m.Parameters.Any(p => p.Name == name));
        }
        if (node?.Parent is AssignmentExpressionSyntax { Parent: InitializerExpressionSyntax { Parent: { } creation } })
        {
            return model.GetTypeInfo(creation).Type is { } created && HasMember(created, name);
        }
        if (node?.Parent is MemberBindingExpressionSyntax) return model.Compilation.GetSymbolsWithName(name, SymbolFilter.Member).Any();
        return model.LookupSymbols(token.SpanStart, name: name).Any() || model.LookupNamespacesAndTypes(token.SpanStart, name: name).Any();
    }

    static bool HasMember(ITypeSymbol type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.GetMembers(name).Any()) return true;
        }
        return type.AllInterfaces.Any(i => i.GetMembers(name).Any());
    }
}

static string Suppression(string id, string scope, string docId) =>
    $"[assembly: SuppressMessage(\"Style\", \"{id}\", Justification = \"Content, saved files or the server use this name.\", Scope = \"{scope}\", Target = \"~{docId}\")]";

// Types whose fields are written to files by name: [Serializable] records, the JSON contexts' types, and the
// records handed to the saved-state store, with the types of their fields.
static HashSet<INamedTypeSymbol> StoredTypes(Compilation compilation)
{
    var types = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
    foreach (var tree in compilation.SyntaxTrees)
    {
        var model = compilation.GetSemanticModel(tree);
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            if (node is TypeDeclarationSyntax declaration && model.GetDeclaredSymbol(declaration) is INamedTypeSymbol type)
            {
                foreach (var a in type.GetAttributes())
                {
                    if (a.AttributeClass?.Name == "SerializableAttribute") AddGraph(type, types);
                    if (a.AttributeClass?.Name == "JsonSerializableAttribute" && a.ConstructorArguments.FirstOrDefault().Value is INamedTypeSymbol t) AddGraph(t, types);
                }
            }
            else if (node is InvocationExpressionSyntax call && model.GetSymbolInfo(call).Symbol is IMethodSymbol method
                && method.ContainingNamespace?.ToDisplayString() == "Updraft.Engine.Persistence")
            {
                foreach (var t in method.TypeArguments) AddGraph(t, types);
                foreach (var arg in call.ArgumentList.Arguments) AddGraph(model.GetTypeInfo(arg.Expression).Type, types);
            }
        }
    }
    return types;
}

// Types whose public fields and settable properties content sets by name: every component, and the types of
// those members in turn (a component's settings object, a list of entries).
static HashSet<INamedTypeSymbol> BoundTypes(Compilation compilation)
{
    var types = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
    var component = compilation.GetTypeByMetadataName("Updraft.Engine.Scenes.Component");
    if (component == null) return types;
    foreach (var tree in compilation.SyntaxTrees)
    {
        var model = compilation.GetSemanticModel(tree);
        foreach (var declaration in tree.GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>())
        {
            if (model.GetDeclaredSymbol(declaration) is not INamedTypeSymbol type) continue;
            for (var t = type.BaseType; t != null; t = t.BaseType)
            {
                if (SymbolEqualityComparer.Default.Equals(t, component))
                {
                    AddGraph(type, types);
                    break;
                }
            }
        }
    }
    return types;
}

// A type and, for one of our own, the types of its public members, array elements and type arguments.
static void AddGraph(ITypeSymbol? type, HashSet<INamedTypeSymbol> types)
{
    if (type is IArrayTypeSymbol array)
    {
        AddGraph(array.ElementType, types);
        return;
    }
    if (type is not INamedTypeSymbol named) return;
    foreach (var arg in named.TypeArguments) AddGraph(arg, types);
    if (!named.Locations.Any(l => l.IsInSource) || !types.Add(named.OriginalDefinition)) return;
    for (var t = named; t != null && t.Locations.Any(l => l.IsInSource); t = t.BaseType)
    {
        types.Add(t.OriginalDefinition);
        foreach (var m in t.GetMembers())
        {
            if (m.IsStatic || m.DeclaredAccessibility != Accessibility.Public) continue;
            if (m is IFieldSymbol f) AddGraph(f.Type, types);
            else if (m is IPropertySymbol p && !p.IsIndexer) AddGraph(p.Type, types);
        }
    }
}

static bool IsGenerated(string path) =>
    path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || path.EndsWith(".g.cs");

// The doc ids a project excuses from a naming rule, by assembly-level or member-level SuppressMessage.
static HashSet<string> Excused(Compilation compilation)
{
    var ids = new HashSet<string>();
    foreach (var a in compilation.Assembly.GetAttributes())
    {
        if (a.AttributeClass?.Name != "SuppressMessageAttribute") continue;
        if (a.ConstructorArguments.Length < 2 || a.ConstructorArguments[1].Value is not string check) continue;
        if (!check.StartsWith(NameRules.EditorConfigId) && !check.StartsWith(NameRules.UnderscoreId)) continue;
        foreach (var n in a.NamedArguments)
        {
            if (n.Key == "Target" && n.Value.Value is string target) ids.Add(target.TrimStart('~'));
        }
    }
    return ids;
}

// Every key of every JSON object in the content folders: a field or property with one of these names may be
// bound by content and cannot be renamed in code alone.
static HashSet<string> ContentKeys(string root)
{
    var keys = new HashSet<string>();
    foreach (var dir in Directory.EnumerateDirectories(Path.Combine(root, "src"), "Content", SearchOption.AllDirectories))
    {
        if (dir.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                Collect(doc.RootElement, keys);
            }
            catch (JsonException)
            {
            }
        }
    }
    return keys;

    static void Collect(JsonElement e, HashSet<string> keys)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                keys.Add(p.Name);
                Collect(p.Value, keys);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) Collect(x, keys);
        }
    }
}

// A name that finds the symbol again after other renames have moved the text: a member or type by its doc id; a
// local, parameter, type parameter or local function by the member it sits in, its name and its place among the
// same-named declarations there.
static Key? Key(ISymbol symbol, Compilation compilation)
{
    if (symbol is INamedTypeSymbol or IFieldSymbol or IPropertySymbol or IEventSymbol
        || symbol is IMethodSymbol { MethodKind: not MethodKind.LocalFunction and not MethodKind.AnonymousFunction })
    {
        var id = DocumentationCommentId.CreateDeclarationId(symbol);
        return id == null ? null : new Key(symbol is INamedTypeSymbol ? 2 : 1, id, null, 0);
    }
    var anchor = symbol.ContainingSymbol;
    while (anchor != null && (anchor is IMethodSymbol { MethodKind: MethodKind.LocalFunction or MethodKind.AnonymousFunction } || DocumentationCommentId.CreateDeclarationId(anchor) == null))
        anchor = anchor.ContainingSymbol;
    if (anchor == null) return null;
    var anchorId = DocumentationCommentId.CreateDeclarationId(anchor)!;
    var index = 0;
    foreach (var other in Locals(compilation, anchor, symbol.Name))
    {
        if (SymbolEqualityComparer.Default.Equals(other, symbol)) return new Key(0, anchorId, symbol.Name, index);
        index++;
    }
    return null;
}

static async Task<ISymbol?> Resolve(Project project, Key key, string name)
{
    var compilation = (await project.GetCompilationAsync())!;
    var anchor = DocumentationCommentId.GetFirstSymbolForDeclarationId(key.DocId, compilation);
    if (anchor == null) return null;
    if (key.Local == null) return anchor.Name == name ? anchor : null;
    var index = 0;
    foreach (var s in Locals(compilation, anchor, name))
    {
        if (index++ == key.Index) return s;
    }
    return null;
}

static IEnumerable<ISymbol> Locals(Compilation compilation, ISymbol anchor, string name)
{
    foreach (var r in anchor.DeclaringSyntaxReferences)
    {
        var model = compilation.GetSemanticModel(r.SyntaxTree);
        foreach (var d in NameRules.Declarations(r.GetSyntax(), model))
        {
            if (d.Identifier.ValueText == name && !SymbolEqualityComparer.Default.Equals(d.Symbol, anchor)
                && d.Symbol is ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or IMethodSymbol { MethodKind: MethodKind.LocalFunction })
                yield return d.Symbol;
        }
    }
}

// Another symbol already named `want` where the renamed one would meet it.
static async Task<string?> Clash(Project project, ISymbol symbol, string want)
{
    var bare = want.TrimStart('@');
    if (symbol is ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or IMethodSymbol { MethodKind: MethodKind.LocalFunction })
    {
        var compilation = (await project.GetCompilationAsync())!;
        var member = symbol.ContainingSymbol;
        while (member is IMethodSymbol { MethodKind: MethodKind.LocalFunction or MethodKind.AnonymousFunction }) member = member.ContainingSymbol;
        foreach (var r in member.DeclaringSyntaxReferences)
        {
            var model = compilation.GetSemanticModel(r.SyntaxTree);
            if (NameRules.Declarations(r.GetSyntax(), model).Any(d => d.Identifier.ValueText == bare)) return $"a declaration in {member.Name}";
            // A member of the type the local would now hide or be hidden by.
            var loc = symbol.Locations.FirstOrDefault();
            if (loc != null && model.LookupSymbols(loc.SourceSpan.Start, name: bare).Any(s => s is not INamespaceOrTypeSymbol)) return $"{bare} in scope";
        }
        return null;
    }
    var container = symbol.ContainingSymbol;
    if (container is INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.GetMembers(bare).Any()) return $"{t.Name}.{bare}";
        }
        if (type.GetTypeMembers(bare).Any()) return $"nested type {bare}";
        if (type.Name == bare) return $"the type {bare} itself";
    }
    else if (container is INamespaceSymbol ns && ns.GetMembers(bare).Any())
    {
        return $"{ns.Name}.{bare}";
    }
    return null;
}

sealed record Key(int Rank, string DocId, string? Local, int Index)
{
    public string Describe() => $"{DocId}|{Local}|{Index}";
}

sealed record Target(ProjectId Project, Key Key, string Name, string Want, string Where);
