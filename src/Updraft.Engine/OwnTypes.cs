namespace Updraft.Engine;

/// <summary>
/// Why the engine may read the fields, methods and constructors of classes it meets only at run time: content
/// names components and their fields, saved files name records, and buttons name methods, all of the engine's
/// and the game's own assemblies, which the native build keeps whole (their TrimmerRootAssembly items in
/// src/Updraft/Updraft.csproj). Code that reflects over anything else must not lean on this.
/// </summary>
static class OwnTypes
{
    internal const string KeptWhole = "the members read are those of the engine's and the game's own classes, which the native build keeps whole";

    internal const string ArraysDeclared = "arrays and collections of the types fields declare are listed by the generator (CopiedTypes)";
}
