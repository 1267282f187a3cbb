namespace Engine;

/// <summary>
/// Knows which thread runs the frames, and runs actions posted from other threads at the start
/// of the next frame (for the engine's own needs, such as creating an object on demand).
/// </summary>
public static class MainThread
{
    private static readonly MainThreadQueue Posted = new();

    public static int Id { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == Id;

    /// <summary>Called by a host on the thread that will run the frames.</summary>
    public static void Claim() => Id = Environment.CurrentManagedThreadId;

    public static void Post(Action action) => Posted.Post(action);

    internal static void RunPosted() => Posted.Run(Time.GameTime, static e => Log.Error($"Exception in main-thread action: {e}"));
}
