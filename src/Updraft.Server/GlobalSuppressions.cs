// Names that content files, saved files or the server use as they are, whatever the house style.

using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Server.RankIndex.Node.id")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Server.RankIndex.Node.score")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Server.RankIndex.Node.size")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Server.StoreWorker.Lane.key")]
