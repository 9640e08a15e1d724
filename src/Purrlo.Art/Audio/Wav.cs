/*
 * Turns float samples into a complete WAV in memory, a 44-byte header followed by two bytes per
 * sample, and returns it as one array.
 */
namespace Purrlo.Art.Audio;

/// <summary>Writes 16-bit PCM RIFF/WAVE files.</summary>
internal static class Wav
{
    public const int Rate = 22050;

    /// <summary>Encodes mono (channels = 1) or interleaved stereo samples in -1..1.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels = 1, int rate = Rate)
    {
        int dataLen = samples.Length * 2;
        var buf = new byte[44 + dataLen];
        void Str(int at, string v) { for (int i = 0; i < 4; i++) buf[at + i] = (byte)v[i]; }
        void U32(int at, uint v) => BitConverter.TryWriteBytes(buf.AsSpan(at, 4), v);
        void U16(int at, ushort v) => BitConverter.TryWriteBytes(buf.AsSpan(at, 2), v);
        // The RIFF size leaves out its own first 8 bytes, so it is 36 + dataLen out of 44 +
        // dataLen in all.
        Str(0, "RIFF"); U32(4, (uint)(36 + dataLen)); Str(8, "WAVE");
        Str(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, (ushort)channels);
        U32(24, (uint)rate); U32(28, (uint)(rate * channels * 2)); U16(32, (ushort)(channels * 2)); U16(34, 16);
        Str(36, "data"); U32(40, (uint)dataLen);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 maps 1 to 32767 and -1 to -32767, so neither end overflows a short.
            short q = (short)Math.Round(v * 32767f);
            BitConverter.TryWriteBytes(buf.AsSpan(44 + i * 2, 2), q);
        }
        return buf;
    }
}
