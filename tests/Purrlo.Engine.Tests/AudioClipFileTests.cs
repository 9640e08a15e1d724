/*
 * Checks AudioClip.LoadWav against wave files assembled byte by byte. Chunk, Fmt and Riff build
 * the file, which is written to a temporary directory that each test instance creates for itself
 * and deletes in Dispose. The expected values come from AudioClip.ParseWav on the same bytes, or
 * from the sizes the test chose.
 */
using System.Text;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

/// <summary>A clip loaded from a file reads its format at once and its samples on first use, as parsing it whole would.</summary>
public class AudioClipFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purrlo-wav-" + Guid.NewGuid().ToString("N"));

    public AudioClipFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static byte[] Chunk(string id, byte[] body)
    {
        var b = new List<byte>(Encoding.ASCII.GetBytes(id));
        // The size field holds the length without the padding byte: a 13-byte body is stored as 8
        // + 13 + 1 = 22 bytes but says 13.
        b.AddRange(BitConverter.GetBytes(body.Length));
        b.AddRange(body);
        if (body.Length % 2 == 1) b.Add(0);
        return b.ToArray();
    }

    /// <summary>
    /// Lays out the 16-byte PCM format: tag 1, channels, rate, bytes per second, bytes per frame,
    /// bits. Two channels at 22050 Hz and 16 bits give 88200 bytes per second and 4 per frame.
    /// </summary>
    static byte[] Fmt(int channels, int rate, int bits)
    {
        var f = new byte[16];
        BitConverter.GetBytes((ushort)1).CopyTo(f, 0);
        BitConverter.GetBytes((ushort)channels).CopyTo(f, 2);
        BitConverter.GetBytes(rate).CopyTo(f, 4);
        BitConverter.GetBytes(rate * channels * bits / 8).CopyTo(f, 8);
        BitConverter.GetBytes((ushort)(channels * bits / 8)).CopyTo(f, 12);
        BitConverter.GetBytes((ushort)bits).CopyTo(f, 14);
        return f;
    }

    /// <summary>
    /// The RIFF size leaves out its own 8-byte header, hence the four bytes of WAVE plus the
    /// chunks.
    /// </summary>
    static byte[] Riff(params byte[][] chunks) =>
        [.. "RIFF"u8, .. BitConverter.GetBytes(4 + chunks.Sum(c => c.Length)), .. "WAVE"u8, .. chunks.SelectMany(c => c)];

    static byte[] Samples(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// The cut file keeps 700 of its 1000 sample bytes while its data header still says 1000.
    /// </summary>
    public static TheoryData<string, byte[]> Files() => new()
    {
        { "plain", Riff(Chunk("fmt ", Fmt(2, 22050, 16)), Chunk("data", Samples(4000))) },
        // an odd-sized chunk before the samples is padded to an even length
        { "list before data", Riff(Chunk("fmt ", Fmt(1, 44100, 16)), Chunk("LIST", Samples(13)), Chunk("data", Samples(882))) },
        // a data chunk whose size runs past the end of the file: what is there is the clip
        { "cut short", Riff(Chunk("fmt ", Fmt(1, 8000, 8)), Chunk("data", Samples(1000)))[..^300] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_loaded_clip_has_the_parsed_clips_format_and_samples_but_reads_them_only_when_used(string name, byte[] file)
    {
        var path = Path.Combine(_dir, name + ".wav");
        File.WriteAllBytes(path, file);
        var parsed = AudioClip.ParseWav(file, name, path);

        var clip = AudioClip.LoadWav(path);
        // Must come before Data is touched, because reading Data is what loads the samples.
        Assert.False(clip.DataLoaded);
        Assert.Equal((parsed.Channels, parsed.Frequency, parsed.BitsPerSample, parsed.SampleFrames, parsed.Length),
                     (clip.Channels, clip.Frequency, clip.BitsPerSample, clip.SampleFrames, clip.Length));
        Assert.Equal(parsed.Data, clip.Data);
        Assert.True(clip.DataLoaded);
    }

    [Fact]
    public void A_clip_whose_file_went_away_after_loading_plays_silence_of_its_length()
    {
        var path = Path.Combine(_dir, "gone.wav");
        File.WriteAllBytes(path, Riff(Chunk("fmt ", Fmt(1, 22050, 16)), Chunk("data", Samples(600))));
        var clip = AudioClip.LoadWav(path);
        File.Delete(path);
        // The length was kept from load time: 600 bytes of 16-bit mono are 300 frames, and zero is
        // silence in that format.
        Assert.Equal(new byte[600], clip.Data);
        Assert.Equal(300, clip.SampleFrames);
    }

    [Fact]
    public void Files_that_are_no_pcm_wave_are_refused_at_load()
    {
        // The last entry keeps a valid layout and changes just the format tag from 1 to 3, so the
        // refusal must come from the tag.
        var bad = new[]
        {
            Encoding.ASCII.GetBytes("not a wave file at all"),
            Riff(Chunk("data", Samples(10))),                             // no format
            Riff(Chunk("fmt ", Fmt(1, 22050, 16))),                       // no samples
            Riff(Chunk("fmt ", [3, 0, .. Fmt(1, 22050, 32)[2..]]), Chunk("data", Samples(8))), // float, not PCM
        };
        for (int i = 0; i < bad.Length; i++)
        {
            var path = Path.Combine(_dir, $"bad{i}.wav");
            File.WriteAllBytes(path, bad[i]);
            Assert.Throws<FormatException>(() => AudioClip.LoadWav(path));
        }
    }
}
