namespace Updraft.Engine.Content;

/// <summary>
/// A text field (or a list of texts) the player reads. Content writes it in English; as its component wakes,
/// a text the language tables know is swapped for the player's language, so every copy of a template speaks
/// the language chosen when it was made.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ShownTextAttribute : Attribute;
