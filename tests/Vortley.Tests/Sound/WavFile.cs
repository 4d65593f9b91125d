using Engine.Audio;

namespace Vortley.Tests.Sound;

/// <summary>Writes a clip as a 16-bit mono WAV file, to listen to or to measure with other tools.</summary>
internal static class WavFile
{
    public static void Write(AudioClip clip, string path)
    {
        var pcm = new short[clip.SampleCount];
        clip.CopyToPcm16(pcm);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + pcm.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1); // PCM
        writer.Write((short)1); // mono
        writer.Write(clip.SampleRate);
        writer.Write(clip.SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(pcm.Length * 2);
        foreach (short s in pcm)
            writer.Write(s);
    }
}
