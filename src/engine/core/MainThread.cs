namespace Engine;

/// <summary>
/// Knows which thread runs the frames, and runs the actions posted to it from any thread at the start of the
/// next frame: the engine's own (such as creating an object on demand) and the dispatcher's.
/// </summary>
public static class MainThread
{
    /// <summary>The one main-thread queue of the process.</summary>
    public static MainThreadQueue Queue { get; } = new();

    public static int Id { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == Id;

    /// <summary>Called by a host on the thread that will run the frames.</summary>
    public static void Claim() => Id = Environment.CurrentManagedThreadId;

    public static void Post(Action action) => Queue.Post(action);

    internal static void RunPosted() => Queue.Run(Time.GameTime, static (e, owner) =>
        Log.Error(owner is IMainThreadActionOwner o ? o.DescribeFailure(e) : $"Exception in main-thread action: {e}"));
}
