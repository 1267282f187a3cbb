using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Qelvo;

/// <summary>The ISA-L erasure-code entry points the adapter uses. Nothing outside <see cref="ParityCode"/> (and the benchmark's raw loop) calls these.</summary>
/// <remarks>The library reports no errors of its own but for <see cref="gf_invert_matrix"/>; every other call is void and trusts its arguments, which the adapter checks first.</remarks>
internal static unsafe partial class IsalNative
{
    private const string Library = "isal";

    static IsalNative()
    {
        // The assembly's one import resolver belongs to the TurboJPEG binding; this event is asked after it and
        // after default probing, which knows only libisal.so (the -dev package), not Debian's versioned soname.
        var context = AssemblyLoadContext.GetLoadContext(typeof(IsalNative).Assembly) ?? AssemblyLoadContext.Default;
        context.ResolvingUnmanagedDll += Resolve;
    }

    private static nint Resolve(Assembly assembly, string name)
    {
        if (name != Library || assembly != typeof(IsalNative).Assembly)
            return 0;
        foreach (var candidate in Candidates())
        {
            if (NativeLibrary.TryLoad(candidate, out var lib))
                return lib;
        }
        return 0;
    }

    private static string[] Candidates()
    {
        if (OperatingSystem.IsWindows())
            return ["isa-l.dll", "isal.dll"];
        if (OperatingSystem.IsMacOS())
            return ["libisal.2.dylib", "libisal.dylib"];
        return ["libisal.so.2", "libisal.so"];
    }

    /// <summary>Fills <paramref name="matrix"/> (rows × k) with the k × k identity over rows of 1 / (i ^ j): every k × k submatrix is invertible.</summary>
    [LibraryImport(Library)]
    public static partial void gf_gen_cauchy1_matrix(byte* matrix, int rows, int k);

    /// <summary>Expands <paramref name="rows"/> × k coefficients into the 32 × k × rows bytes of tables <see cref="ec_encode_data"/> reads.</summary>
    [LibraryImport(Library)]
    public static partial void ec_init_tables(int k, int rows, byte* coefficients, byte* tables);

    /// <summary>Writes <paramref name="rows"/> outputs of <paramref name="length"/> bytes, each a combination of the k sources.</summary>
    [LibraryImport(Library)]
    public static partial void ec_encode_data(int length, int k, int rows, byte* tables, byte** sources, byte** outputs);

    /// <summary>Inverts the n × n matrix <paramref name="input"/> (which it overwrites) into <paramref name="output"/>; 0, or -1 for a singular one.</summary>
    [LibraryImport(Library)]
    public static partial int gf_invert_matrix(byte* input, byte* output, int n);

    [LibraryImport(Library)]
    public static partial byte gf_mul(byte a, byte b);
}
