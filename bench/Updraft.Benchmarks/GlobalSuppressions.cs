// Names that content files, saved files or the server use as they are, whatever the house style.

using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Benchmarks.FrameBenchmarks.Fly.half_height")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Benchmarks.FrameBenchmarks.Fly.speed")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Benchmarks.FrameBenchmarks.Idle.frames")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Benchmarks.FrameBenchmarks.Weave.phase")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Benchmarks.PathFrameBenchmarks.Replanner.delivered")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Benchmarks.PathFrameBenchmarks.Replanner.finish")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Benchmarks.PathFrameBenchmarks.Replanner.firstDelay")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Benchmarks.PathFrameBenchmarks.Replanner.plan")]
