using Purrlo.Engine.Raylib.Text;

namespace Purrlo.Engine.Raylib.Tests;

public sealed class MappedBytesTests
{
    /// <summary>Resident kilobytes of this process's mappings of <paramref name="path"/>, from /proc/self/smaps.</summary>
    static long ResidentKb(string path)
    {
        long kb = 0;
        bool inside = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-')) inside = line.EndsWith(path, StringComparison.Ordinal);
            else if (inside && line.StartsWith("Rss:", StringComparison.Ordinal)) kb += long.Parse(line[4..].Trim().Split(' ')[0]);
        }
        return kb;
    }

    /// <summary>
    /// A read of the whole mapping makes it resident; dropping the pages gives them back while the bytes stay
    /// readable (they come back from the file on the next read); disposing unmaps the file.
    /// </summary>
    [Fact]
    public void Dropped_pages_leave_the_process_and_come_back_on_the_next_read()
    {
        string path = Path.Combine(Path.GetTempPath(), $"purrlo-mapped-{Guid.NewGuid():N}.bin");
        var data = new byte[8 << 20];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(path, data);
        try
        {
            var map = MappedBytes.Open(path);
            long sum = 0;
            foreach (byte b in map.GetSpan()) sum += b;
            Assert.Equal(data.Sum(b => (long)b), sum);
            Assert.True(ResidentKb(path) > 7 << 10, $"read whole: {ResidentKb(path)} kB resident");

            map.DropResidentPages();
            Assert.True(ResidentKb(path) < 1 << 10, $"after the drop: {ResidentKb(path)} kB resident");
            Assert.Equal(data[5_000_000], map.GetSpan()[5_000_000]);

            map.Dispose();
            Assert.Equal(0, ResidentKb(path));
            Assert.Throws<ObjectDisposedException>(() => map.GetSpan());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_file_too_short_for_a_font_header_is_refused()
    {
        string path = Path.Combine(Path.GetTempPath(), $"purrlo-mapped-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        try { Assert.Throws<InvalidDataException>(() => MappedBytes.Open(path)); }
        finally { File.Delete(path); }
    }
}
