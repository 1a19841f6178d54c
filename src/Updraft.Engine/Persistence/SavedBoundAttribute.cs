namespace Updraft.Engine.Persistence;

/// <summary>
/// The largest number of entries a collection member of a saved record may hold, one figure per
/// dimension (a list's figure also caps its capacity). The reader refuses a file that declares more
/// before it allocates anything, so a damaged length cannot make it build a huge array; the writer
/// refuses to write what it could not read back. Every array, list and dictionary member needs one.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedBoundAttribute : Attribute
{
    public SavedBoundAttribute(params int[] maxLengths)
    {
        if (maxLengths.Length == 0 || maxLengths.Any(n => n < 0))
            throw new ArgumentException("a bound needs one non-negative figure per dimension", nameof(maxLengths));
        MaxLengths = maxLengths;
    }

    public IReadOnlyList<int> MaxLengths { get; }
}
