using System.Text;
using Orvane.Supervisor;

namespace Orvane.DeviceService;

internal enum ServiceVerb
{
    Start,
    Kill,
    Restart,
}

/// <summary>One order found in what the console sent: its verb and the product it names.</summary>
internal readonly record struct ServiceCommand(ServiceVerb Verb, string Product)
{
    public string Text => CommandParser.PrefixOf(Verb) + Product;
}

/// <summary>
/// Finds the orders in the text of one command connection. The console writes each order in one
/// write without a terminator, but TCP may deliver two writes in one read, or one write in two,
/// so a read is cut wherever an order begins, and an order that may still be growing at the end
/// of a read (a verb or our product name only partly there) waits for the next read. Our own
/// product name is matched whole first, so a product name that happens to contain "START_" is not
/// cut; another product's name runs to the next order.
/// </summary>
internal sealed class CommandParser
{
    // RESTART_ before START_: "RESTART_" contains "START_".
    private static readonly (string Prefix, ServiceVerb Verb)[] Verbs =
    [
        (SupervisionCommands.RestartPrefix, ServiceVerb.Restart),
        (SupervisionCommands.StartPrefix, ServiceVerb.Start),
        (SupervisionCommands.KillPrefix, ServiceVerb.Kill),
    ];

    private readonly string _product;
    private string _pending = string.Empty;

    public CommandParser(string product) => _product = product;

    /// <summary>Text held back from the last read because an order may continue in the next one.</summary>
    public string Pending => _pending;

    public static string PrefixOf(ServiceVerb verb) => verb switch
    {
        ServiceVerb.Restart => SupervisionCommands.RestartPrefix,
        ServiceVerb.Start => SupervisionCommands.StartPrefix,
        _ => SupervisionCommands.KillPrefix,
    };

    /// <summary>The orders completed by this read, and whatever text held no order.</summary>
    public List<ServiceCommand> Feed(string chunk, out string unrecognised)
    {
        var text = _pending.Length == 0 ? chunk : _pending + chunk;
        _pending = string.Empty;
        var commands = new List<ServiceCommand>();
        var garbage = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            var (prefix, verb) = VerbAt(text, i);
            if (prefix == null)
            {
                if (IsProperPrefixOfAVerb(text, i))
                {
                    _pending = text[i..];
                    break;
                }
                garbage.Append(text[i]);
                i++;
                continue;
            }
            int argumentStart = i + prefix.Length;
            int productEnd = argumentStart + _product.Length;
            if (_product.Length > 0 && string.CompareOrdinal(text, argumentStart, _product, 0, _product.Length) == 0
                && productEnd <= text.Length
                && (productEnd == text.Length || VerbAt(text, productEnd).Prefix != null || IsProperPrefixOfAVerb(text, productEnd)))
            {
                commands.Add(new ServiceCommand(verb, _product));
                i = productEnd;
                continue;
            }
            if (text.Length - argumentStart < _product.Length
                && string.CompareOrdinal(text, argumentStart, _product, 0, text.Length - argumentStart) == 0)
            {
                _pending = text[i..];
                break;
            }
            int end = argumentStart;
            while (end < text.Length && VerbAt(text, end).Prefix == null) end++;
            commands.Add(new ServiceCommand(verb, text[argumentStart..end]));
            i = end;
        }
        unrecognised = garbage.ToString();
        return commands;
    }

    /// <summary>Drops the held-back text; the order it began will not come.</summary>
    public string TakePending()
    {
        var pending = _pending;
        _pending = string.Empty;
        return pending;
    }

    private static (string? Prefix, ServiceVerb Verb) VerbAt(string text, int index)
    {
        foreach (var (prefix, verb) in Verbs)
            if (index + prefix.Length <= text.Length && string.CompareOrdinal(text, index, prefix, 0, prefix.Length) == 0)
                return (prefix, verb);
        return (null, default);
    }

    // True when the text from index to its end is the start of a verb, cut short by the read.
    private static bool IsProperPrefixOfAVerb(string text, int index)
    {
        int rest = text.Length - index;
        if (rest <= 0) return false;
        foreach (var (prefix, _) in Verbs)
            if (rest < prefix.Length && string.CompareOrdinal(text, index, prefix, 0, rest) == 0)
                return true;
        return false;
    }
}
