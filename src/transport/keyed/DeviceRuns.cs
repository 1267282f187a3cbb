using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// A device's run and its openers of console texts. The run is drawn once per process, so the device's broker and
/// its stream client, made apart, tell and use the same one; an opener is kept per key and run for the life of the
/// process, so a scene built anew (a reload) keeps refusing the texts it has already obeyed.
/// </summary>
public static class DeviceRuns
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SiteKey, Dictionary<DeviceRun, TextOpener>> Openers = new();
    private static readonly Lock Gate = new();

    /// <summary>This process's run, drawn at first use.</summary>
    public static DeviceRun ThisProcess { get; } = DeviceRun.Draw();

    /// <summary>The opener of texts sealed for <paramref name="run"/> under <paramref name="key"/>; the same one every time.</summary>
    public static TextOpener OpenerFor(SiteKey key, DeviceRun run)
    {
        lock (Gate)
        {
            var byRun = Openers.GetValue(key, _ => new Dictionary<DeviceRun, TextOpener>());
            if (!byRun.TryGetValue(run, out var opener)) byRun[run] = opener = new TextOpener(key, run);
            return opener;
        }
    }
}
