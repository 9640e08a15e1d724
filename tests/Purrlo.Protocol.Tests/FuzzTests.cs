/*
 * Feeds damaged and random bytes to the reader for each table of the schema. `SchemaBuilder` makes
 * well-formed seeds, `Mutate` damages a copy, `SchemaModel.TryRead` accepts or refuses it, and
 * `SchemaModel.Dump` then reads each field of what was accepted. An exception at any step fails
 * the test by itself. The random generators start from fixed values, so a failing input comes back
 * on the next run.
 */
using Xunit.Abstractions;

namespace Purrlo.Protocol.Tests;

/// <summary>Random, truncated and mutated buffers through the read path: nothing throws, nothing changes.</summary>
public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Tables are picked by index below, so a fixed ordinal order keeps each run's picks the same.
    /// Adding a table shifts them.
    /// </summary>
    private static readonly string[] Tables = SchemaModel.Tables.Keys.Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string> RootTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in Tables) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(RootTypes))]
    public void Mutated_buffers_never_throw_never_change_and_read_fully_when_accepted(string table)
    {
        // The seed is computed from the characters of the name because `string.GetHashCode`
        // differs between processes. A name of just "A" would give 24301 * 31 + 65 = 753396.
        var rng = new Random(table.Aggregate(0x5EED, (h, c) => h * 31 + c));
        var seeds = new List<byte[]> { SchemaBuilder.Build(table, 1), SchemaBuilder.Build(table, 7, maxDepth: 1) };
        // Buffers of other root types are plausible garbage for this one.
        seeds.Add(SchemaBuilder.Build(Tables[rng.Next(Tables.Length)], 3));

        // Only the first two seeds are surely of this root type, so the third is left out of the
        // check that seeds are accepted.
        foreach (var seed in seeds.Take(2))
        {
            Assert.True(SchemaModel.TryRead(table, seed, out var ok), $"{table}: a well-formed seed was refused");
            SchemaModel.Dump(table, ok!);
        }

        int accepted = 0, refused = 0;
        for (int i = 0; i < 600; i++)
        {
            var input = Mutate(rng, seeds[rng.Next(seeds.Count)]);
            // The reader gets the array itself, so a copy taken beforehand is needed to detect a
            // write by either the read or the dump.
            var before = (byte[])input.Clone();

            bool read = SchemaModel.TryRead(table, input, out var root);
            if (read)
            {
                accepted++;
                SchemaModel.Dump(table, root!); // every field of an accepted buffer reads without fault
            }
            else
            {
                refused++;
                // A refusal must leave the out value at the struct's default, with no half-read
                // table in it.
                Assert.Equal(Activator.CreateInstance(SchemaModel.ClrType(table)), root);
            }
            Assert.True(before.AsSpan().SequenceEqual(input), "the read path changed its input");
        }
        output.WriteLine($"{table}: accepted {accepted}, refused {refused}");
        // The accepted count is only reported, since some mutations touch plain data and leave the
        // buffer valid.
        Assert.True(refused > 0, "the mutations should produce malformed buffers");
    }

    /// <summary>
    /// Works on a clone because the seeds are reused for all 600 rounds. The result may be shorter
    /// or longer than the seed, and even empty.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] seed)
    {
        var b = (byte[])seed.Clone();
        switch (rng.Next(6))
        {
            case 0: // pure noise
                b = new byte[rng.Next(0, 96)];
                rng.NextBytes(b);
                return b;
            case 1: // truncated
                // The upper bound is exclusive, so at least one byte is lost: a 40-byte seed keeps
                // 0 to 39.
                return b[..rng.Next(0, b.Length)];
            case 2: // a few flipped bytes
                // The XOR value is never 0, so each step changes its byte, though two steps on the
                // same byte can cancel out.
                for (int k = rng.Next(1, 6); k > 0; k--) b[rng.Next(b.Length)] ^= (byte)rng.Next(1, 256);
                return b;
            case 3: // an extreme 32-bit value at an aligned position (offsets, lengths, vtable sizes)
            {
                int[] extremes = [int.MaxValue, int.MinValue, -1, -4, 0, 1, 0x10000, b.Length];
                // `Math.Max` keeps the range from being empty for buffers under 4 bytes, and the
                // check below then skips the write. With 10 bytes, 10 / 4 = 2 gives position 0 or
                // 4, and both fit.
                int pos = rng.Next(0, Math.Max(1, b.Length / 4)) * 4;
                if (pos + 4 <= b.Length) BitConverter.TryWriteBytes(b.AsSpan(pos), extremes[rng.Next(extremes.Length)]);
                return b;
            }
            case 4: // an extreme 16-bit value (vtable entries)
            {
                int pos = rng.Next(0, Math.Max(1, b.Length / 2)) * 2;
                // The element type matters: `ushort` selects the two-byte overload of
                // `TryWriteBytes`.
                ushort[] extremes = [0xFFFF, 0x8000, 0, 2, 3, 0x7FFF];
                if (pos + 2 <= b.Length) BitConverter.TryWriteBytes(b.AsSpan(pos), extremes[rng.Next(extremes.Length)]);
                return b;
            }
            default: // garbage appended or prepended
            {
                var extra = new byte[rng.Next(1, 32)];
                rng.NextBytes(extra);
                // Appending leaves the existing offsets in place, while prepending makes the
                // reader take its root offset from garbage.
                return rng.Next(2) == 0 ? [.. b, .. extra] : [.. extra, .. b];
            }
        }
    }

    [Fact]
    public void Random_noise_is_refused_for_every_root_type_without_throwing()
    {
        var rng = new Random(1234);
        int refused = 0;
        for (int i = 0; i < 3000; i++)
        {
            var noise = new byte[rng.Next(0, 200)];
            rng.NextBytes(noise);
            var table = Tables[i % Tables.Length];
            if (!SchemaModel.TryRead(table, noise, out var root)) refused++;
            else SchemaModel.Dump(table, root!);
        }
        // Random bytes may happen to form a readable buffer, so up to 99 acceptances are
        // tolerated, and each of those must still dump without an exception.
        Assert.True(refused > 2900, $"only {refused} of 3000 noise buffers refused");
    }
}
