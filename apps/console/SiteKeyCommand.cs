using Qelvo.Security;

namespace Orvane.ConsoleApp;

/// <summary>"--new-site-key FILE": writes a site key and ends the run, without opening a window or a socket.</summary>
internal static class SiteKeyCommand
{
    public static int Write(string path)
    {
        if (!SiteKeyFile.TryCreate(path, out var key, out var reason))
        {
            System.Console.Error.WriteLine(ConsoleOptions.Usage + ": " + reason);
            return 1;
        }
        System.Console.WriteLine($"{ConsoleOptions.Usage}: new site key written to {path}, readable by its owner only (fingerprint {key!.Fingerprint})");
        return 0;
    }
}
