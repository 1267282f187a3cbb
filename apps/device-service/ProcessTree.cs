using System.Globalization;
using System.Runtime.InteropServices;

namespace Orvane.DeviceService;

/// <summary>
/// The service's hold on every process the supervised application spawns. On Linux the service
/// makes itself a child subreaper: a descendant whose parent dies (a daemonising child, a
/// grandchild left by a killed shell) is handed to the service instead of to init, so it stays
/// findable under the service and is killed with the rest.
/// </summary>
internal static partial class ProcessTree
{
    private const int PR_SET_CHILD_SUBREAPER = 36;
    private const int SIGKILL = 9;
    private const int WNOHANG = 1;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int waitpid(int pid, out int status, int options);

    public static bool IsSubreaper { get; private set; }

    public static void BecomeSubreaper()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            IsSubreaper = prctl(PR_SET_CHILD_SUBREAPER, 1, 0, 0, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsSubreaper = false;
        }
    }

    /// <summary>
    /// Kills every descendant of <paramref name="root"/> with SIGKILL, again and again until none is
    /// left (a process may fork while its siblings are being killed).
    /// </summary>
    public static int KillDescendants(int root)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int killed = 0;
        for (int round = 0; round < 20; round++)
        {
            var victims = Descendants(root, includeZombies: false);
            if (victims.Count == 0) break;
            foreach (var pid in victims)
                if (kill(pid, SIGKILL) == 0) killed++;
            Thread.Sleep(10);
        }
        return killed;
    }

    /// <summary>
    /// Kills the service's own children that it did not start (<paramref name="known"/> are the
    /// ones it did), with their descendants: processes the supervised program left behind and
    /// that were handed to the service as subreaper. Only the standalone service does this.
    /// </summary>
    public static int KillAdopted(IReadOnlySet<int> known)
    {
        if (!OperatingSystem.IsLinux() || !IsSubreaper) return 0;
        int self = Environment.ProcessId;
        int killed = 0;
        for (int round = 0; round < 20; round++)
        {
            var adopted = new List<int>();
            foreach (var (pid, parent, state) in ReadTable())
                if (parent == self && state != 'Z' && !known.Contains(pid)) adopted.Add(pid);
            if (adopted.Count == 0) break;
            foreach (var pid in adopted)
            {
                killed += KillDescendants(pid);
                if (kill(pid, SIGKILL) == 0) killed++;
            }
            Thread.Sleep(10);
        }
        ReapAdopted(known);
        return killed;
    }

    /// <summary>
    /// Reaps the exited children the runtime does not know of: descendants handed to the service
    /// as subreaper. <paramref name="known"/> are the processes the runtime started and reaps itself.
    /// </summary>
    public static void ReapAdopted(IReadOnlySet<int> known)
    {
        if (!OperatingSystem.IsLinux() || !IsSubreaper) return;
        int self = Environment.ProcessId;
        foreach (var (pid, parent, state) in ReadTable())
        {
            if (parent != self || state != 'Z' || known.Contains(pid)) continue;
            waitpid(pid, out _, WNOHANG);
        }
    }

    public static bool IsAlive(int pid)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var stat = TryReadStat(pid);
        return stat != null && stat.Value.State != 'Z';
    }

    private static List<int> Descendants(int root, bool includeZombies)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var (pid, parent, state) in ReadTable())
        {
            if (!includeZombies && state == 'Z') continue;
            if (!children.TryGetValue(parent, out var list)) children[parent] = list = new List<int>();
            list.Add(pid);
        }
        var result = new List<int>();
        var pending = new Stack<int>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            if (!children.TryGetValue(pending.Pop(), out var list)) continue;
            foreach (var child in list)
            {
                if (result.Contains(child)) continue;
                result.Add(child);
                pending.Push(child);
            }
        }
        return result;
    }

    private static IEnumerable<(int Pid, int Parent, char State)> ReadTable()
    {
        string[] entries;
        try { entries = Directory.GetDirectories("/proc"); }
        catch (Exception) { yield break; }
        foreach (var dir in entries)
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            var stat = TryReadStat(pid);
            if (stat != null) yield return (pid, stat.Value.Parent, stat.Value.State);
        }
    }

    // /proc/PID/stat: "pid (comm) state ppid ..."; comm may hold spaces and parentheses, so the
    // fields are read after the last ")".
    private static (char State, int Parent)? TryReadStat(int pid)
    {
        string text;
        try { text = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat"); }
        catch (Exception) { return null; }
        int close = text.LastIndexOf(')');
        if (close < 0 || close + 2 >= text.Length) return null;
        var fields = text[(close + 2)..].Split(' ');
        if (fields.Length < 2 || fields[0].Length != 1) return null;
        if (!int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var parent)) return null;
        return (fields[0][0], parent);
    }
}
