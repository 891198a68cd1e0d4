/*
 * Float samples become a WAV stream here: the path overload creates the file and passes it to the
 * stream overload, which writes a 44-byte header, then the samples.
 */
namespace Engine;

/// <summary>Writes PCM frames as a 16-bit WAV file at the engine's sample rate, for listening to what the mixer makes.</summary>
public static class WavFile
{
    public static void Write(string path, ReadOnlySpan<float> samples, int channels = AudioFormat.Channels)
    {
        using var file = File.Create(path);
        Write(file, samples, channels);
    }

    public static void Write(Stream stream, ReadOnlySpan<float> samples, int channels = AudioFormat.Channels)
    {
        const int bytesPerSample = 2;
        int dataBytes = samples.Length * bytesPerSample;
        // Disposing the writer leaves the stream open for its owner.
        using var writer = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        writer.Write("RIFF"u8);
        // Bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data chunk's
        // header, then the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(AudioFormat.SampleRate);
        writer.Write(AudioFormat.SampleRate * channels * bytesPerSample);
        writer.Write((short)(channels * bytesPerSample));
        writer.Write((short)(bytesPerSample * 8));
        writer.Write("data"u8);
        writer.Write(dataBytes);
        // Clamped before scaling, so 1.5 becomes 32767 instead of overflowing the short; -1
        // becomes -32767.
        foreach (float sample in samples)
            writer.Write((short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue));
    }
}
