// Names that content files, saved files or the server use as they are, whatever the house style.

using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Game.Tests.Progression.StarsTests.Climb.speed")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Content, saved files or the server use this name.", Scope = "member", Target = "~F:Updraft.Game.Tests.Skills.CompanionSkillTests.Repaint.color")]
