namespace Purrlo.Engine;

/// <summary>PCM sound read from a WAV file: 8/16-bit, mono or stereo.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int BitsPerSample { get; }
    /// <summary>Raw PCM data (interleaved, little-endian). A clip loaded with <see cref="LoadWav"/> reads it from its
    /// file on the first use: a game without a sound device never holds the samples of its music.</summary>
    public byte[] Data => _data ??= ReadData();
    byte[]? _data;
    readonly int _dataLength;
    /// <summary>True once the samples are in memory.</summary>
    public bool DataLoaded => _data != null;
    public string? FilePath { get; }
    /// <summary>Set by the audio backend; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public int SampleFrames => Channels * (BitsPerSample / 8) == 0 ? 0 : _dataLength / (Channels * (BitsPerSample / 8));

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency == 0 ? 0 : (float)SampleFrames / Frequency;

    public AudioClip(string name, int channels, int frequency, int bitsPerSample, byte[] data, string? filePath = null)
    {
        if (channels <= 0 || frequency <= 0 || bitsPerSample is not (8 or 16 or 24 or 32)) throw new FormatException("Unsupported audio format.");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        BitsPerSample = bitsPerSample;
        _data = data;
        _dataLength = data.Length;
        FilePath = filePath;
    }

    AudioClip(string name, int channels, int frequency, int bitsPerSample, int dataLength, string filePath)
        : this(name, channels, frequency, bitsPerSample, [], filePath)
    {
        _data = null;
        _dataLength = dataLength;
    }

    byte[] ReadData()
    {
        // The file was read up to its data chunk at load; one changed or gone since plays as silence of that length.
        try
        {
            var d = ParseWav(File.ReadAllBytes(FilePath!), Name, FilePath).Data;
            if (d.Length == _dataLength) return d;
            Log.Error($"Audio: '{Name}' changed since it was loaded; silent");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Audio: '{Name}' unreadable: {e.Message}; silent");
        }
        return new byte[_dataLength];
    }

    /// <summary>A silent clip of a given length (tests, placeholders).</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = 22050) =>
        new(name, 1, frequency, 16, new byte[(int)(seconds * frequency) * 2]);

    /// <summary>Reads a WAVE file's format now and its samples on their first use (see <see cref="Data"/>).</summary>
    public static AudioClip LoadWav(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        long length = f.Length;
        Span<byte> head = stackalloc byte[12];
        if (f.Read(head) < 12 || head[0] != 'R' || head[1] != 'I' || head[2] != 'F' || head[3] != 'F'
            || head[8] != 'W' || head[9] != 'A' || head[10] != 'V' || head[11] != 'E')
            throw new FormatException("Not a WAVE file.");
        // The chunks as ParseWav walks them, reading only their headers and the format chunk.
        long pos = 12;
        int channels = 0, rate = 0, bits = 0, data = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (pos + 8 <= length)
        {
            f.Position = pos;
            f.ReadExactly(chunk);
            int size = BitConverter.ToInt32(chunk[4..]);
            long body = pos + 8;
            if (size < 0 || body + size > length) size = (int)(length - body);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException("Short fmt chunk.");
                f.ReadExactly(fmt);
                int format = BitConverter.ToUInt16(fmt);
                if (format != 1 && format != 0xFFFE) throw new FormatException("Only PCM WAVE files are supported.");
                channels = BitConverter.ToUInt16(fmt[2..]);
                rate = BitConverter.ToInt32(fmt[4..]);
                bits = BitConverter.ToUInt16(fmt[14..]);
            }
            else if (chunk[..4].SequenceEqual("data"u8)) data = size;
            pos = body + size + (size & 1);
        }
        if (channels == 0 || data < 0) throw new FormatException("WAVE file without fmt or data chunk.");
        return new AudioClip(name, channels, rate, bits, data, path);
    }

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
