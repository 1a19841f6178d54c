namespace Updraft.Engine.Audio.Synth;

/// <summary>A rendered sound: 16-bit mono samples at <see cref="SampleRate"/>, ready for a sound buffer.</summary>
public sealed record SoundClip(string Name, short[] Samples, int SampleRate)
{
    public double Duration => Samples.Length / (double)SampleRate;
}
