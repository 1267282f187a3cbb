/*
 * Runs the device service from its command line until it is told to stop. Main parses the options,
 * starts the supervision service, then loops on one event, reaping adopted orphans about once a
 * second. Signal handlers and, where enabled, a thread reading standard input set that event, and
 * Main's return then disposes what it created in reverse order, the event last.
 */
using System.Runtime.InteropServices;
using Engine;

namespace Orvane.DeviceService;

internal static class Program
{
    public static int Main(string[] args)
    {
        // From the start: reading the options logs the site key's fingerprint, which an operator compares.
        Log.WriteToConsole = true;
        var options = ServiceOptions.Describe().Start(args, ServiceOptions.Read, out var exitCode);
        if (options == null) return exitCode;

        ProcessTree.BecomeSubreaper();
        using var stopping = new ManualResetEventSlim();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);

        void Stop(PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before Main could
            // return and run its disposals.
            context.Cancel = true;
            stopping.Set();
        }

        using var service = new DeviceSupervisionService(options, standalone: true);
        if (!service.Start()) return 1;
        if (ShouldWatchStdin(options.WatchStdin)) WatchStdin(stopping);

        // Orphans handed to the service as subreaper are reaped here; the runtime reaps its own children.
        while (!stopping.Wait(1000)) ProcessTree.ReapAdopted(service.Supervised.StartedIds);
        Log.Info("device-service: stopping");
        return 0;
    }

    private static bool ShouldWatchStdin(ServiceOptions.StdinWatch watch)
    {
        if (watch != ServiceOptions.StdinWatch.Auto) return watch == ServiceOptions.StdinWatch.On;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // A pipe's link reads like "pipe:[4711]", which names no existing file, so auto mode
            // watches it.
            var target = File.ResolveLinkTarget("/proc/self/fd/0", returnFinalTarget: false)?.FullName;
            if (target == null || target == "/dev/null") return false;
            // A pipe or a terminal closes when whoever started the service goes; a file just ends.
            return !File.Exists(target);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void WatchStdin(ManualResetEventSlim stopping)
    {
        // A background thread, since a read blocked on open input would otherwise keep the process
        // alive after Main returns.
        new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                // The bytes are discarded; only the end of input (a read of 0) or an exception
                // leaves the loop.
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (Exception) { }
            Log.Info("device-service: standard input closed");
            // Input may close after Main has already disposed the event.
            try { stopping.Set(); }
            catch (ObjectDisposedException) { }
        }) { IsBackground = true, Name = "device-service stdin" }.Start();
    }
}
