namespace Updraft.Engine.Audio.Synth;

/// <summary>A sound description that cannot be played: names the file and the field to fix.</summary>
public sealed class SoundDescriptionException : Exception
{
    public SoundDescriptionException(string file, string field, string message)
        : base($"{file}: {field}: {message}")
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string Field { get; }
}
