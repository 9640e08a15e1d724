/*
 * Builds a buffer for a table known only by name, finding the generated functions by reflection
 * from the fields in `SchemaModel`. `BuildTable` first creates strings, vectors and nested tables,
 * then opens its own table and adds the fields, and it calls itself through `Element` for nested
 * ones. One counter is passed by reference through the whole recursion, so values vary between
 * fields while the same arguments give the same buffer.
 */
using System.Reflection;
using Google.FlatBuffers;

namespace Purrlo.Protocol.Tests;

/// <summary>
/// Builds any schema table with deterministic values through the generated Start/Add/End and vector functions,
/// so that every root type has well-formed seed buffers.
/// </summary>
internal static class SchemaBuilder
{
    /// <summary>
    /// `seed` is the starting value of the counter, and `maxDepth` sets how many levels of nested
    /// tables are written below the root.
    /// </summary>
    public static byte[] Build(string table, int seed, int maxDepth = 3)
    {
        var b = Wire.NewBuilder();
        var counter = seed;
        int root = BuildTable(b, table, 0, maxDepth, ref counter);
        b.Finish(root);
        return b.SizedByteArray();
    }

    private static int BuildTable(FlatBufferBuilder b, string table, int depth, int maxDepth, ref int n)
    {
        var t = SchemaModel.ClrType(table);
        var fields = SchemaModel.Tables[table];
        var values = new object?[fields.Count];
        // This pass must finish before the Start call, since a FlatBuffers builder can't create
        // another object while a table is open. Scalars keep a null entry here and are computed in
        // the second pass.
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            n++;
            if (f.IsVector)
            {
                // Gives 0 to 2 elements: with seed 1 the first field has n = 2, so a vector there
                // gets two.
                int count = n % 3;
                // At the depth limit vectors of tables become empty, which ends the recursion even
                // if tables refer to each other.
                if (!SchemaModel.Scalars.Contains(f.ElementType) && f.ElementType != "string" && depth >= maxDepth) count = 0;
                var create = t.GetMethod($"Create{f.Accessor}Vector", BindingFlags.Public | BindingFlags.Static)!;
                // Reflection needs an array of the exact element type, so it is taken from the
                // signature of the create function.
                var elemType = create.GetParameters()[1].ParameterType.GetElementType()!;
                var arr = Array.CreateInstance(elemType, count);
                for (int k = 0; k < count; k++) arr.SetValue(Element(b, f.ElementType, depth, maxDepth, ref n, elemType), k);
                values[i] = create.Invoke(null, [b, arr]);
            }
            else if (!SchemaModel.Scalars.Contains(f.Type))
            {
                var add = t.GetMethod($"Add{f.Accessor}")!;
                values[i] = f.Type == "string" || depth < maxDepth
                    ? Element(b, f.Type, depth, maxDepth, ref n, add.GetParameters()[1].ParameterType)
                    : null;
            }
        }
        t.GetMethod($"Start{table}")!.Invoke(null, [b]);
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            var add = t.GetMethod($"Add{f.Accessor}")!;
            // The counter no longer moves in this pass, so adding `i` keeps neighbouring scalars
            // different. A nested table at the depth limit is still null and is left out of the
            // buffer.
            var v = SchemaModel.Scalars.Contains(f.Type) && !f.IsVector ? Scalar(f.Type, n + i) : values[i];
            if (v is not null) add.Invoke(null, [b, v]);
        }
        var end = t.GetMethod($"End{table}")!.Invoke(null, [b])!;
        // The End function returns a generic offset type known only at run time, so its number is
        // read by reflection.
        return (int)end.GetType().GetField("Value")!.GetValue(end)!;
    }

    private static object Element(FlatBufferBuilder b, string type, int depth, int maxDepth, ref int n, Type clr)
    {
        if (SchemaModel.Scalars.Contains(type)) return Scalar(type, n);
        // Multiples of 4 give an empty string, and others mix in a multi-byte character: n = 5
        // gives "s5 猫". The counter doesn't advance here, so strings in one vector are equal.
        if (type == "string") return b.CreateString(n % 4 == 0 ? "" : $"s{n} 猫");
        int off = BuildTable(b, type, depth + 1, maxDepth, ref n);
        return Activator.CreateInstance(clr, off)!;
    }

    /// <summary>
    /// The boxed type must match the parameter of the Add function, hence the casts. For n = 3 the
    /// int is -389 and the long is 3000000021, already beyond the int range. The schema's byte is
    /// signed, and the remainder stays at 119 or below to fit.
    /// </summary>
    private static object Scalar(string type, int n) => type switch
    {
        "int" => n * 37 - 500,
        "long" => (long)n * 1_000_000_007L,
        "float" => n * 0.5f,
        "bool" => n % 2 == 0,
        "byte" => (sbyte)(n % 120),
        _ => throw new ArgumentException(type),
    };
}
