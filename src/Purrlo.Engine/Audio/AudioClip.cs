namespace Purrlo.Engine;

/// <summary>PCM sound read from a WAV file: 8/16-bit, mono or stereo.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int BitsPerSample { get; }
    /// <summary>Raw PCM data (interleaved, little-endian).</summary>
    public byte[] Data { get; }
    public string? FilePath { get; }
    /// <summary>Set by the audio backend; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public int SampleFrames => Channels * (BitsPerSample / 8) == 0 ? 0 : Data.Length / (Channels * (BitsPerSample / 8));

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency == 0 ? 0 : (float)SampleFrames / Frequency;

    public AudioClip(string name, int channels, int frequency, int bitsPerSample, byte[] data, string? filePath = null)
    {
        if (channels <= 0 || frequency <= 0 || bitsPerSample is not (8 or 16 or 24 or 32)) throw new FormatException("Unsupported audio format.");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        BitsPerSample = bitsPerSample;
        Data = data;
        FilePath = filePath;
    }

    /// <summary>A silent clip of a given length (tests, placeholders).</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = 22050) =>
        new(name, 1, frequency, 16, new byte[(int)(seconds * frequency) * 2]);

    public static AudioClip LoadWav(string path, string? name = null) =>
        ParseWav(File.ReadAllBytes(path), name ?? Path.GetFileNameWithoutExtension(path), path);

    /// <summary>Reads a RIFF/WAVE file with a PCM "fmt " chunk and a "data" chunk.</summary>
    public static AudioClip ParseWav(byte[] bytes, string name, string? path = null)
    {
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F'
            || bytes[8] != 'W' || bytes[9] != 'A' || bytes[10] != 'V' || bytes[11] != 'E')
            throw new FormatException("Not a WAVE file.");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > bytes.Length) size = bytes.Length - body; // tolerate a short last chunk
            if (id == "fmt ")
            {
                if (size < 16) throw new FormatException("Short fmt chunk.");
                int format = BitConverter.ToUInt16(bytes, body);
                if (format != 1 && format != 0xFFFE) throw new FormatException("Only PCM WAVE files are supported.");
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
            }
            else if (id == "data")
            {
                data = bytes.AsSpan(body, size).ToArray();
            }
            pos = body + size + (size & 1);
        }
        if (channels == 0 || data == null) throw new FormatException("WAVE file without fmt or data chunk.");
        return new AudioClip(name, channels, rate, bits, data, path);
    }
}
