namespace Engine;

/// <summary>Moves the engine's frame counters at the start of each frame; shared by both hosts.</summary>
internal static class FrameTiming
{
    public static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.DeltaTime = unscaledDelta * Time.TimeScale;
        Time.GameTime += Time.DeltaTime;
    }
}
