using System.Runtime.InteropServices;
using Engine;

namespace Qelvo;

/// <summary>
/// Reed-Solomon erasure code over GF(256) through ISA-L, cut to what frames need: a payload of L bytes is k data
/// shards of one shard length (the last one padded with zeros), from which m parity shards are made; any m shards
/// lost of the k + m can be rebuilt from the others. The code is systematic and its parity rows are a Cauchy
/// matrix, so that any k shards received, whichever they are, determine the data.
/// </summary>
/// <remarks>
/// No call throws: a failure returns false and <see cref="LastError"/> says why. One instance serves one thread
/// (an encoder's or a decoder's); the tables of each (k, m) it met and its scratch buffers are kept, so a frame
/// costs no garbage once the shapes of a stream have been seen.
/// </remarks>
public sealed unsafe class ParityCode
{
    /// <summary>Most shards, data and parity together, of one frame: GF(256) has no more distinct Cauchy rows.</summary>
    public const int MaxShards = 255;

    // Streams change k with every frame's length and m with it; past this many shapes the kept tables start over.
    private const int MaxKeptShapes = 64;

    private static readonly Lazy<string> Unavailable = new(Probe);

    // The library's own products, asked once: a decode matrix takes e² × k of them, and a call each would cost more
    // than the rebuild itself (a third of a millisecond at 34 shards lost of a HIGH frame).
    private static readonly Lazy<byte[]> Products = new(() =>
    {
        var table = new byte[256 * 256];
        for (int a = 1; a < 256; a++)
        {
            for (int b = 1; b < 256; b++)
                table[a << 8 | b] = IsalNative.gf_mul((byte)a, (byte)b);
        }
        return table;
    });
    private static int _absenceLogged;

    private readonly Dictionary<int, Shape> _shapes = new();
    private byte[] _tail = [];
    private byte[] _rebuiltTail = [];
    private byte[] _square = [];
    private byte[] _inverse = [];
    private byte[] _decodeMatrix = [];
    private byte[] _decodeTables = [];
    private readonly GCHandle[] _pins = new GCHandle[MaxShards];

    private sealed class Shape(byte[] matrix, byte[] encodeTables)
    {
        /// <summary>(k + m) × k: the identity, then the m Cauchy rows that make the parity.</summary>
        public readonly byte[] Matrix = matrix;

        public readonly byte[] EncodeTables = encodeTables;
    }

    /// <summary>Text of the last failure of this instance; empty when none.</summary>
    public string LastError { get; private set; } = string.Empty;

    /// <summary>
    /// Whether ISA-L can be used. The first time it cannot, that is logged once for the process, with the
    /// loader's reason: parity then stays off and nothing else changes.
    /// </summary>
    public static bool IsAvailable
    {
        get
        {
            if (Unavailable.Value.Length == 0)
                return true;
            if (Interlocked.Exchange(ref _absenceLogged, 1) == 0)
                Log.Warning($"parity: ISA-L (libisal) cannot be used, so frames go without parity chunks: {Unavailable.Value}");
            return false;
        }
    }

    /// <summary>Why ISA-L cannot be used; empty when it can.</summary>
    public static string UnavailableReason => Unavailable.Value;

    private static string Probe()
    {
        try
        {
            // 2 × 3 has no carry to reduce: a library that answers otherwise is not the field we encode in.
            byte product = IsalNative.gf_mul(2, 3);
            return product == 6 ? string.Empty : $"gf_mul(2, 3) gave {product}, not 6";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    /// <summary>Data shards of a payload of <paramref name="payloadLength"/> bytes; 0 when it has none.</summary>
    public static int DataShards(int payloadLength, int shardLength) => FrameChunkWriter.ChunkCount(payloadLength, shardLength);

    /// <summary>
    /// Writes the <paramref name="parityCount"/> parity shards of <paramref name="payload"/> cut into shards of
    /// <paramref name="shardLength"/> bytes, one after the other, into the first parityCount × shardLength bytes of
    /// <paramref name="parity"/>.
    /// </summary>
    public bool TryEncode(ReadOnlySpan<byte> payload, int shardLength, int parityCount, Span<byte> parity)
    {
        int k = DataShards(payload.Length, shardLength);
        if (CheckShape(k, parityCount, shardLength) is { } wrong)
            return Fail(wrong);
        if (parity.Length < (long)parityCount * shardLength)
            return Fail($"parity buffer of {parity.Length} bytes is shorter than {parityCount} shards of {shardLength}");
        if (!TryGetShape(k, parityCount, out var shape))
            return false;

        int tailLength = payload.Length - (k - 1) * shardLength;
        bool padded = tailLength < shardLength;
        if (padded)
        {
            Grow(ref _tail, shardLength);
            payload[^tailLength..].CopyTo(_tail);
            _tail.AsSpan(tailLength, shardLength - tailLength).Clear();
        }
        byte** sources = stackalloc byte*[k];
        byte** outputs = stackalloc byte*[parityCount];
        fixed (byte* data = payload)
        fixed (byte* tail = _tail)
        fixed (byte* output = parity)
        fixed (byte* tables = shape.EncodeTables)
        {
            for (int i = 0; i < k; i++)
                sources[i] = data + (long)i * shardLength;
            if (padded)
                sources[k - 1] = tail;
            for (int j = 0; j < parityCount; j++)
                outputs[j] = output + (long)j * shardLength;
            IsalNative.ec_encode_data(shardLength, k, parityCount, tables, sources, outputs);
        }
        return true;
    }

    /// <summary>
    /// Rebuilds the data shards that did not arrive. <paramref name="payload"/> holds the payload as far as it came
    /// (the received data shards at their offsets, whatever elsewhere; empty when none came), <paramref name="dataPresent"/>
    /// says which of its k shards arrived, and <paramref name="parity"/> has the parity shards that arrived by their
    /// index (null for the others), each at least a shard long. The missing data shards are written, in ascending
    /// order, one shard length each, into <paramref name="rebuilt"/>; the last one padded with zeros if it is short.
    /// False, with <paramref name="rebuilt"/> not to be used, when fewer parity shards arrived than data shards are
    /// missing, or when what was rebuilt cannot be right (a short last shard whose padding comes back other than zero).
    /// </summary>
    public bool TryRebuild(ReadOnlySpan<byte> payload, int payloadLength, int shardLength, ReadOnlySpan<bool> dataPresent,
        ReadOnlySpan<byte[]?> parity, Span<byte> rebuilt)
    {
        int k = DataShards(payloadLength, shardLength);
        int m = parity.Length;
        if (CheckShape(k, m, shardLength) is { } wrong)
            return Fail(wrong);
        if (dataPresent.Length != k)
            return Fail($"{dataPresent.Length} data shards marked, the payload has {k}");

        Span<int> missing = stackalloc int[k];
        Span<int> used = stackalloc int[m];
        int e = 0;
        for (int i = 0; i < k; i++)
        {
            if (!dataPresent[i])
                missing[e++] = i;
        }
        if (e == 0)
            return Fail("no data shard is missing");
        if (e < k && payload.Length < payloadLength)
            return Fail($"payload of {payload.Length} bytes is shorter than its length {payloadLength}");
        if (rebuilt.Length < (long)e * shardLength)
            return Fail($"rebuild buffer of {rebuilt.Length} bytes is shorter than {e} shards of {shardLength}");
        int found = 0;
        for (int j = 0; j < m && found < e; j++)
        {
            var shard = parity[j];
            if (shard == null)
                continue;
            if (shard.Length < shardLength)
                return Fail($"parity shard {j} has {shard.Length} bytes, shorter than a shard of {shardLength}");
            used[found++] = j;
        }
        if (found < e)
            return Fail($"{e} data shards missing, only {found} parity shards to rebuild them from");
        if (!TryGetShape(k, m, out var shape) || !TryDecodeTables(shape, k, missing[..e], used[..e]))
            return false;

        int tailLength = payloadLength - (k - 1) * shardLength;
        bool tailMissing = missing[e - 1] == k - 1;
        bool padded = tailLength < shardLength;
        if (padded && !tailMissing)
        {
            Grow(ref _tail, shardLength);
            payload.Slice((k - 1) * shardLength, tailLength).CopyTo(_tail);
            _tail.AsSpan(tailLength, shardLength - tailLength).Clear();
        }
        byte** sources = stackalloc byte*[k];
        byte** outputs = stackalloc byte*[e];
        int pinned = 0;
        try
        {
            fixed (byte* data = payload)
            fixed (byte* tail = _tail)
            fixed (byte* output = rebuilt)
            fixed (byte* tables = _decodeTables)
            {
                int s = 0;
                for (int i = 0; i < k; i++)
                {
                    if (dataPresent[i])
                        sources[s++] = padded && i == k - 1 ? tail : data + (long)i * shardLength;
                }
                for (int t = 0; t < e; t++)
                {
                    _pins[pinned] = GCHandle.Alloc(parity[used[t]], GCHandleType.Pinned);
                    sources[s++] = (byte*)_pins[pinned++].AddrOfPinnedObject();
                }
                for (int r = 0; r < e; r++)
                    outputs[r] = output + (long)r * shardLength;
                IsalNative.ec_encode_data(shardLength, k, e, tables, sources, outputs);
            }
        }
        finally
        {
            for (int p = 0; p < pinned; p++)
                _pins[p].Free();
        }
        // Zeros went in past the short last shard; anything else coming back means a shard given was not of this payload.
        if (padded && tailMissing && rebuilt.Slice((e - 1) * shardLength + tailLength, shardLength - tailLength).IndexOfAnyExcept((byte)0) >= 0)
            return Fail("the rebuilt last shard's padding is not zero: a shard given does not belong to this payload");
        return true;
    }

    private static string? CheckShape(int k, int m, int shardLength)
    {
        if (shardLength <= 0)
            return $"shard length {shardLength} is not positive";
        if (k <= 0)
            return "the payload is empty";
        if (m <= 0)
            return $"parity count {m} is not positive";
        if (k + m > MaxShards)
            return $"{k} data and {m} parity shards exceed {MaxShards}";
        return null;
    }

    private bool TryGetShape(int k, int m, out Shape shape)
    {
        int key = k << 8 | m;
        if (_shapes.TryGetValue(key, out shape!))
            return true;
        try
        {
            var matrix = new byte[(k + m) * k];
            var tables = new byte[32 * k * m];
            fixed (byte* a = matrix)
            fixed (byte* g = tables)
            {
                IsalNative.gf_gen_cauchy1_matrix(a, k + m, k);
                IsalNative.ec_init_tables(k, m, a + k * k, g);
            }
            if (_shapes.Count >= MaxKeptShapes)
                _shapes.Clear();
            shape = new Shape(matrix, tables);
            _shapes[key] = shape;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Fail("ISA-L (libisal) is not available: " + e.Message);
        }
    }

    /// <summary>
    /// Tables that turn the k sources (the data shards received, then the parity shards <paramref name="used"/>) into
    /// the <paramref name="missing"/> data shards.
    /// </summary>
    /// <remarks>
    /// The received data shards are rows of the identity, so only the e × e block of the parity rows used at the
    /// missing columns needs inverting (B): d_missing = B⁻¹ · p_used + B⁻¹ · C_received · d_received, where C_received
    /// is the block of those parity rows at the received columns. That is e × e work and an e²·k product, not the
    /// k × k inversion a general decoder does, which for a HIGH frame of 68 shards takes 1.3 ms, two thirds of the frame's JPEG encode.
    /// </remarks>
    private bool TryDecodeTables(Shape shape, int k, ReadOnlySpan<int> missing, ReadOnlySpan<int> used)
    {
        int e = missing.Length;
        Grow(ref _square, e * e);
        Grow(ref _inverse, e * e);
        Grow(ref _decodeMatrix, e * k);
        Grow(ref _decodeTables, 32 * k * e);
        var c = shape.Matrix;
        var products = Products.Value;
        for (int t = 0; t < e; t++)
        {
            int row = (k + used[t]) * k;
            for (int r = 0; r < e; r++)
                _square[t * e + r] = c[row + missing[r]];
        }
        fixed (byte* square = _square)
        fixed (byte* inverse = _inverse)
        fixed (byte* decode = _decodeMatrix)
        fixed (byte* tables = _decodeTables)
        {
            int status = IsalNative.gf_invert_matrix(square, inverse, e);
            if (status != 0)
                return Fail($"gf_invert_matrix failed ({status}): the parity rows at the missing shards are singular");
            for (int r = 0; r < e; r++)
            {
                byte* row = decode + r * k;
                int column = 0;
                int next = 0;
                for (int i = 0; i < k; i++)
                {
                    if (next < e && missing[next] == i)
                    {
                        next++;
                        continue;
                    }
                    byte sum = 0;
                    for (int t = 0; t < e; t++)
                        sum ^= products[inverse[r * e + t] << 8 | c[(k + used[t]) * k + i]];
                    row[column++] = sum;
                }
                for (int t = 0; t < e; t++)
                    row[column++] = inverse[r * e + t];
            }
            IsalNative.ec_init_tables(k, e, decode, tables);
        }
        return true;
    }

    private static void Grow(ref byte[] buffer, int length)
    {
        if (buffer.Length < length)
            buffer = new byte[length];
    }

    private bool Fail(string message)
    {
        LastError = message;
        return false;
    }
}
