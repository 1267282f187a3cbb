/*
 * Moves script lines from a blocking background read to the main thread, where the orders work the
 * console's controls. OnStart launches ReadLines, which cuts the input into lines and queues them;
 * OnTick takes them out in arrival order and gives each to Run, which skips blanks and comments
 * and hands the words to Order. A null from Order means done, while a text is the refusal that Run
 * logs before the script goes on. ScriptPath and Parts must be set before OnStart runs.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>
/// Orders for the console read from a file, one per line, for tests that drive a whole console.
/// Lines are read as they arrive, so a driver writing into a FIFO gives each order when it has
/// seen what it waits for; a plain file is read to its end at once and paced with "wait". Orders
/// go through the console's own controls, so a button the operator could not press now refuses
/// the order as well.
/// </summary>
internal sealed class OrderScript : Component
{
    /// <summary>Longer lines are dropped whole: a stray binary file must not fill the memory.</summary>
    public const int MaxLineLength = 512;

    public const string Orders =
        "  select-all | deselect-all | select IP | deselect IP | start | kill | restart | quality NAME |\n"
        + "  reset IP   (the Reset of the tile's right-click menu)\n"
        + "  fullscreen IP | mosaic | command NAME [ARGUMENT...] | wait SECONDS | quit   (# starts a comment)\n"
        + "  filter [TEXT] | sort arrival|name|address|status | group NAME | show-group NAME|all | tiles\n"
        + CaptureOrders.Help;

    public string? ScriptPath;

    /// <summary>
    /// While this is null OnStart starts no reader, so no line reaches Order, which uses it without
    /// a check; it must stay set afterwards.
    /// </summary>
    public ConsoleParts? Parts;

    // Filled by the reader thread, emptied by the main thread; null stands for a line too long.
    private readonly ConcurrentQueue<string?> _lines = new();
    /// <summary>
    /// Negative infinity lets the first tick take lines whatever the clock reads.
    /// </summary>
    private float _waitUntil = float.NegativeInfinity;
    /// <summary>
    /// Counts blank, comment and dropped lines too, so the number in a warning matches the file,
    /// starting at 1.
    /// </summary>
    private int _lineNumber;

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(ScriptPath) || Parts == null) return;
        var path = ScriptPath;
        // A background thread, because one still blocked on a FIFO would otherwise keep the
        // process alive after Main returns.
        var reader = new Thread(() => ReadLines(path)) { IsBackground = true, Name = "Console order script" };
        reader.Start();
    }

    protected override void OnTick()
    {
        // The time is checked before each line, so a "wait" stops the loop within the same tick:
        // "wait 2" run at game time 10 holds the next line until a tick at 12 or later. Without a
        // wait, the lines queued so far run in one tick.
        while (Time.GameTime >= _waitUntil && _lines.TryDequeue(out var line))
        {
            _lineNumber++;
            Run(line);
        }
    }

    private void ReadLines(string path)
    {
        string end;
        try
        {
            // A FIFO blocks here until its writer opens it.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var line = new StringBuilder();
            bool tooLong = false;
            int c;
            while ((c = reader.Read()) >= 0)
            {
                if (c != '\n')
                {
                    // The builder stops growing at 512 characters and the 513th marks the line as
                    // too long. A carriage return counts here, as Run trims it only later.
                    if (line.Length < MaxLineLength) line.Append((char)c);
                    else tooLong = true;
                    continue;
                }
                // A dropped line is still queued, as null, to keep the line count right.
                _lines.Enqueue(tooLong ? null : line.ToString());
                line.Clear();
                tooLong = false;
            }
            // The last line may lack its newline; an overlong one has 512 characters in the
            // builder, so it is reported too.
            if (line.Length > 0) _lines.Enqueue(tooLong ? null : line.ToString());
            end = "Console : script " + path + " ended";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Lines queued before the failure still run.
            end = "Console : script " + path + " not read: " + e.Message;
        }
        Log.Info(end);
    }

    private void Run(string? line)
    {
        if (line == null)
        {
            Log.Warning($"Console : script line {_lineNumber} is longer than {MaxLineLength} characters; dropped");
            return;
        }
        var text = line.Trim();
        if (text.Length == 0 || text[0] == '#') return;
        // A null separator splits at any white space. The text is not blank here, so words[0]
        // exists; runs of spaces inside a name shrink to one when the words are joined again.
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var shown = LogText.Sanitize(text);
        Log.Info("Console : script order: " + shown);
        var error = Order(words);
        if (error != null) Log.Warning($"Console : script line {_lineNumber} ({shown}): {LogText.Sanitize(error)}");
    }

    /// <summary>Carries out one order; the reason it could not, or null.</summary>
    private string? Order(string[] words)
    {
        var parts = Parts!;
        var manager = parts.Manager;
        // Counts the words after the order's own; null means the count fits, so "Arity(0) ??
        // Press(...)" presses only then. "start now" gives "start takes 0 arguments" and presses
        // nothing.
        string? Arity(int count) => words.Length == count + 1 ? null : $"{words[0]} takes {count} argument{(count == 1 ? "" : "s")}";
        switch (words[0])
        {
            case "select-all": return Arity(0) ?? Press(parts.SelectAll);
            case "deselect-all": return Arity(0) ?? Press(parts.DeselectAll);
            case "start": return Arity(0) ?? Press(parts.Start);
            case "kill": return Arity(0) ?? Press(parts.Kill);
            case "restart": return Arity(0) ?? Press(parts.Restart);
            case "select" or "deselect":
            {
                if (Arity(1) is { } e) return e;
                if (!manager.m_StreamClients.TryGetValue(words[1], out var record) || record.m_StreamTile == null) return "no tile for " + words[1];
                TileControls.Find(record.m_StreamTile).SetSelected(words[0] == "select");
                return null;
            }
            case "fullscreen":
            {
                if (Arity(1) is { } e) return e;
                if (!manager.m_StreamClients.TryGetValue(words[1], out var record) || record.m_StreamTile == null) return "no tile for " + words[1];
                var button = TileControls.Find(record.m_StreamTile).Button;
                return button == null ? "the tile has no button" : Press(button);
            }
            case "reset":
            {
                if (Arity(1) is { } e) return e;
                if (!manager.m_StreamClients.TryGetValue(words[1], out var record) || record.m_StreamTile == null) return "no tile for " + words[1];
                var menu = parts.TileMenu;
                var tile = record.m_StreamTile.GetComponent<StreamTile>();
                if (menu == null || tile == null) return "the console has no tile menu";
                var r = RectTransform.Of(record.m_StreamTile).Rect;
                // The menu is opened at the middle of the tile first, since Choose works on the
                // open menu; a false from it becomes the refusal.
                menu.Open(tile, new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
                return menu.Choose(TileContextMenu.ResetEntry) ? null : "the tile's Reset cannot be chosen now";
            }
            case "mosaic":
                if (Arity(0) is { } m) return m;
                parts.Assets.Fullscreen.Value = false;
                return null;
            case "quality":
            {
                if (Arity(1) is { } e) return e;
                // The name must match exactly, case included; an unknown one is refused before any
                // control changes.
                int index = IndexOf(SupervisionCommands.QualityNames, words[1]);
                if (index < 0) return "no quality " + words[1] + " (" + string.Join(", ", SupervisionCommands.QualityNames) + ")";
                // The drop-down and the name it writes agree at once, before the button reads the name.
                parts.Quality.Value = index;
                parts.Assets.SelectedQuality.Value = words[1];
                return Press(parts.SendQuality);
            }
            case "command":
                if (words.Length < 2) return "command takes a name and its arguments";
                // With a name alone, words[2..] is an empty array, not an error.
                manager.SendCustomCommand(words[1], words[2..]);
                return null;
            case "wait":
            {
                if (Arity(1) is { } e) return e;
                // Written as !(seconds >= 0) to refuse NaN as well: a NaN in _waitUntil would make
                // the comparison in OnTick false for good, and no further line would run.
                if (!float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0) || seconds > 3600)
                    return "wait takes seconds from 0 to 3600";
                _waitUntil = Time.GameTime + seconds;
                return null;
            }
            case "filter" or "sort" or "group" or "show-group" or "tiles":
                // The words go on uncounted, as the order's own class checks them.
                return MosaicOrders.Order(parts, words);
            case "screenshot" or "record" or "stop-recording":
                return CaptureOrders.Order(parts, words);
            case "quit":
                if (Arity(0) is { } q) return q;
                Application.Quit();
                return null;
            default:
                return "not an order (see --help)";
        }
    }

    private static string? Press(Button button)
    {
        // Checked here so that a disabled button turns into a refusal text instead of a press.
        if (!button.IsInteractable) return "the " + button.Name + " button cannot be pressed now";
        button.Press();
        return null;
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        return -1;
    }
}
