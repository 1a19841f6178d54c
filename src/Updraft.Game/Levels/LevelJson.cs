using System.Text.Json.Serialization;

namespace Updraft.Game.Levels;

/// <summary>
/// The readers of the level files, written by the compiler: the native build has no run-time code generation
/// to make them from the classes when the first file is read.
/// </summary>
[JsonSerializable(typeof(LevelRecipe))]
[JsonSerializable(typeof(LevelTypes))]
sealed partial class LevelJson : JsonSerializerContext;
