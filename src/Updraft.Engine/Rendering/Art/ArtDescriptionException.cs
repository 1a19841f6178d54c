namespace Updraft.Engine.Rendering.Art;

/// <summary>A sprite description that cannot be drawn: names the file and the field to fix.</summary>
public sealed class ArtDescriptionException : Exception
{
    public ArtDescriptionException(string file, string field, string message)
        : base($"{file}: {field}: {message}")
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string Field { get; }
}
