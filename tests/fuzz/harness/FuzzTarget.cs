namespace Orvane.Fuzz;

/// <summary>
/// One parser under fuzz: <see cref="Run"/> hands it one input; <see cref="Seeds"/> builds the
/// starting corpus from the real writers and encoders, so the fuzzer begins from valid traffic.
/// </summary>
/// <param name="Name">Name on the command line and of the corpus folder.</param>
/// <param name="Summary">What the input is and which entry point takes it.</param>
/// <param name="Setup">Runs once per process, before the first input.</param>
/// <param name="Run">Feeds one input to the parser.</param>
/// <param name="Seeds">Named seed inputs.</param>
/// <param name="AllocationBudget">
/// Bytes one message of the input (or the whole input, for a file) may make the process allocate.
/// Set just above the largest allocation the parser's own limits allow for one message, so that
/// only an allocation driven by an unchecked length is a finding.
/// </param>
/// <param name="SettleBetweenInputs">
/// Collect and run finalizers before each input. For targets that allocate so much per input that
/// collections come mid-input: the finalizers of the inputs before would run their code at random
/// moments and blur each input's coverage.
/// </param>
internal sealed record FuzzTarget(
    string Name,
    string Summary,
    Action Setup,
    Action<byte[]> Run,
    Func<IEnumerable<(string Name, byte[] Bytes)>> Seeds,
    long AllocationBudget = FuzzTarget.DefaultAllocationBudget,
    bool SettleBetweenInputs = false)
{
    public const long DefaultAllocationBudget = 16L * 1024 * 1024;
}
