using System.Reflection;
using Google.FlatBuffers;

namespace Purrlo.Protocol;

/// <summary>
/// Building and reading FlatBuffers payloads.
/// Requests: <see cref="NewBuilder"/>, create strings and vectors, create the table, then <see cref="Finish{T}"/>.
/// Payloads: <see cref="TryRead{T}(byte[], out T)"/> and its overloads verify the buffer before anything is read.
/// </summary>
public static class Wire
{
    /// <summary>A builder whose first buffer is one byte; it doubles as the message grows.</summary>
    public static FlatBufferBuilder NewBuilder() => new(1);

    /// <summary>
    /// Plain finish (no file identifier, no size prefix) and a copy of the finished bytes, from the
    /// builder's head to the end of its buffer. The first four bytes are the root offset.
    /// </summary>
    public static byte[] Finish<T>(FlatBufferBuilder builder, Offset<T> root) where T : struct
    {
        builder.Finish(root.Value);
        return builder.SizedByteArray();
    }

    /// <summary>
    /// Verifies <paramref name="buffer"/> as a buffer whose root table is <typeparamref name="T"/> and, only when
    /// it is well formed, gives the root table. A malformed buffer (including one that makes the verifier throw)
    /// gives false and a default table. The table keeps a reference to <paramref name="buffer"/>.
    /// </summary>
    public static bool TryRead<T>(byte[]? buffer, out T table) where T : struct, IFlatbufferObject
    {
        table = default;
        if (buffer is null || !Verify<T>(buffer)) return false;
        // Verified: the root offset and everything reachable from it lie inside the buffer.
        var bb = new ByteBuffer(buffer);
        table.__init(bb.GetInt(0), bb);
        return true;
    }

    /// <summary>As <see cref="TryRead{T}(byte[], out T)"/>, for a slice of a larger array.</summary>
    public static bool TryRead<T>(ArraySegment<byte> buffer, out T table) where T : struct, IFlatbufferObject
    {
        table = default;
        return buffer.Array is not null && TryRead(Exact(buffer), out table);
    }

    /// <summary>
    /// The slice as an array of its own: the array itself when the slice covers it whole, else a copy (the
    /// runtime reads root offsets relative to the array start).
    /// </summary>
    private static byte[] Exact(ArraySegment<byte> s)
        => s.Offset == 0 && s.Count == s.Array!.Length ? s.Array : s.AsSpan().ToArray();

    /// <summary>
    /// Reads the first byte-array attachment of a received event: the first argument that is a byte array
    /// (or an array segment / memory of bytes). No such argument, or a malformed buffer, gives false.
    /// </summary>
    public static bool TryRead<T>(IEnumerable<object?>? args, out T table) where T : struct, IFlatbufferObject
    {
        table = default;
        var bytes = FirstAttachment(args);
        return bytes is not null && TryRead(bytes, out table);
    }

    /// <summary>Reads the first of a packet's binary attachments.</summary>
    public static bool TryReadFirstAttachment<T>(IEnumerable<byte[]>? attachments, out T table) where T : struct, IFlatbufferObject
    {
        table = default;
        if (attachments is null) return false;
        foreach (var a in attachments) return TryRead(a, out table);
        return false;
    }

    /// <summary>The first argument that carries bytes, as an array (segments and memory are copied when partial).</summary>
    public static byte[]? FirstAttachment(IEnumerable<object?>? args)
    {
        if (args is null) return null;
        foreach (var a in args)
        {
            switch (a)
            {
                case byte[] b: return b;
                case ArraySegment<byte> s when s.Array is not null: return Exact(s);
                case ReadOnlyMemory<byte> m: return m.ToArray();
                case Memory<byte> m: return m.ToArray();
            }
        }
        return null;
    }

    /// <summary>True when <paramref name="buffer"/> is a well-formed buffer whose root table is <typeparamref name="T"/>.</summary>
    public static bool Verify<T>(byte[]? buffer) where T : struct, IFlatbufferObject
    {
        if (buffer is null) return false;
        try
        {
            return new WireVerifier(buffer).VerifyBuffer(RootVerifier<T>.Action);
        }
        catch (Exception e) when (e is not TypeInitializationException)
        {
            // A buffer that makes a check run off its end is malformed all the same.
            return false;
        }
    }

    /// <summary>The generated verify function of a table type (class "&lt;Table&gt;Verify" next to the table).</summary>
    private static class RootVerifier<T> where T : struct, IFlatbufferObject
    {
        public static readonly WireVerifier.TableVerifier Action = Find();

        private static WireVerifier.TableVerifier Find()
        {
            var t = typeof(T);
            var verifyClass = t.Assembly.GetType($"{t.Namespace}.{t.Name}Verify")
                ?? throw new InvalidOperationException($"no generated verifier for {t.FullName}");
            var m = verifyClass.GetMethod("Verify", BindingFlags.Public | BindingFlags.Static, [typeof(WireVerifier), typeof(uint)])
                ?? throw new InvalidOperationException($"no Verify method on {verifyClass.FullName}");
            return m.CreateDelegate<WireVerifier.TableVerifier>();
        }
    }
}
