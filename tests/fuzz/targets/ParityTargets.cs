using System.IO.Hashing;
using Qelvo;

namespace Orvane.Fuzz;

/// <summary>
/// Frame chunks and parity chunks of one stream at a FrameAssembler with a ParityFrameRebuilder beside it, wired as
/// a decoder that knows parity would wire them: a chunk the rebuilder does not take as parity goes to the assembler,
/// and whenever the parity held covers what is missing the rebuilt chunks go in too. A frame completed through
/// rebuilt chunks must be the one the parity's digest names; anything else is a finding.
/// </summary>
internal static class ParityTargets
{
    private const int Label = 40002;

    public static IEnumerable<FuzzTarget> All()
    {
        yield return new FuzzTarget("parity-chunks",
            "frame and parity chunks at ParityFrameRebuilder.AddParity/Observe/TryRebuild beside a FrameAssembler",
            () => { }, Run, Seeds, 160L * 1024 * 1024);
    }

    private static void Run(byte[] input)
    {
        var assembler = new FrameAssembler(Label, new FrameBufferPool());
        var rebuilder = new ParityFrameRebuilder(Label);
        var digests = new HashSet<ulong>();
        foreach (var r in Records.Split(input))
            FindingGuard.Step(() => Take(assembler, rebuilder, digests, r.Bytes));
    }

    /// <param name="digests">The digest of every well-formed parity chunk of this input so far: what a rebuilt frame may be.</param>
    private static void Take(FrameAssembler assembler, ParityFrameRebuilder rebuilder, HashSet<ulong> digests, byte[] chunk)
    {
        if (ParityChunkHeader.TryRead(chunk, out var header, out _, out _))
            digests.Add(header.Digest);
        if (rebuilder.AddParity(chunk) == ParityChunkIntake.Ignored)
            rebuilder.Observe(chunk, assembler.Add(chunk));
        if (rebuilder.Assess() != ParityFrameState.Rebuildable || !rebuilder.TryRebuild(assembler))
            return;
        ulong? digest = null;
        for (int i = 0; i < rebuilder.RebuiltCount; i++)
        {
            var rebuilt = rebuilder.RebuiltChunk(i);
            var intake = assembler.Add(rebuilt);
            rebuilder.Observe(rebuilt, intake);
            if (intake == FrameChunkIntake.Completed)
                digest = XxHash3.HashToUInt64(assembler.Frame);
        }
        if (digest is { } made && !digests.Contains(made))
            throw new InvalidOperationException("a frame completed by rebuilt chunks is not the frame its parity names");
    }

    private static IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        yield return ("two-lost-of-five", Frame(6500, 2, lost: [1, 4]));
        yield return ("all-data-lost", Frame(900, 1, lost: [0]));
        yield return ("high-six-lost", Frame(83_100, 6, lost: [0, 7, 19, 33, 58, 59]));
        yield return ("forged-shard", Frame(6500, 2, lost: [2], forge: true));
    }

    private static byte[] Frame(int length, int parityCount, int[] lost, bool forge = false)
    {
        var payload = new byte[length];
        new Random(length).NextBytes(payload);
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, Label, 3, true, 0, FrameChunkWriter.DefaultChunkSize, chunks);
        var writer = new ParityChunkWriter();
        if (!writer.TryWrite(payload, new FrameChunkHeader(Label, 3, length, 0, 1, 0), FrameChunkWriter.DefaultChunkSize, parityCount))
            throw new InvalidOperationException(writer.LastError);
        var records = new List<(byte, byte[])>();
        for (int i = 0; i < chunks.Count; i++)
        {
            if (!lost.Contains(i))
                records.Add((0, chunks[i]));
        }
        for (int j = 0; j < writer.Count; j++)
        {
            var parity = writer.Chunk(j).ToArray();
            if (forge)
                parity[^5] ^= 0x11;
            records.Add((0, parity));
        }
        return Records.Join(records.ToArray());
    }
}
