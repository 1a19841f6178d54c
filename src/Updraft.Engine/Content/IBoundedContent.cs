namespace Updraft.Engine.Content;

/// <summary>
/// A component whose content-set fields have limits: a value beyond them (a section a million units
/// long, rows a thousandth of a unit apart) would hang the game or run it out of memory when the object
/// wakes, so the loader asks as soon as the fields are bound and refuses the file there.
/// </summary>
public interface IBoundedContent
{
    /// <summary>The first field beyond its limits and what is wrong with it, or null when every field is within them.</summary>
    (string field, string problem)? FieldOutOfBounds();
}
