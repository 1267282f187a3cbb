/*
 * Runs a draw loop on one thread and averages its cost over a time span that opens after a
 * warm-up. Each pass of Run uploads the pictures that are due, draws, and sleeps until the next
 * slot of a 1/60 second schedule. One stopwatch drives the warm-up, the due times and that
 * schedule, so all share a zero point. Processor time is read at both ends of the measured span,
 * and frame times are collected only inside it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rl = Raylib_cs;

namespace Bench;

/// <summary>
/// The reference the console's window is measured against, in a process of its own ("bare-loop" mode): a plain
/// Raylib-cs loop in a 1280x720 window at 60 frames per second that clears, draws 12 rectangles and 20 lines of
/// text ("idle"); "tiles" does the same and also uploads 255 textures of 160x90, each a new picture 20 times a
/// second at a phase of its own, and draws them all as tiles. Prints one "bare" line: CPU cores of the process
/// (its GL threads included) and the frame's work time (mean, p99), the wait to the next frame left out.
/// </summary>
internal static unsafe class BareLoop
{
    public const int Width = 1280, Height = 720, Textures = 255, TextureWidth = 160, TextureHeight = 90;
    public const double PictureRate = 20;
    private const int Patterns = 8;

    public static void Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.WriteLine("started by window, nothing to do on its own");
            return;
        }
        bool tiles = args[0] == "tiles";
        double warmup = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        double measured = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 4;

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        Rl.Raylib.InitWindow(Width, Height, "bare loop");
        // Raylib's own frame limiter is off, so EndDrawing does not wait for it and the sleep at
        // the loop's end stays outside the timed part.
        Rl.Raylib.SetTargetFPS(0);
        var font = File.Exists(FontPath) ? Rl.Raylib.LoadFontEx(FontPath, 48, null, 250) : Rl.Raylib.GetFontDefault();
        Rl.Raylib.GenTextureMipmaps(ref font.Texture);
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);

        // Outside tiles mode this is empty, so the upload, tile and unload loops do nothing.
        var textures = new Rl.Texture2D[tiles ? Textures : 0];
        var due = new double[textures.Length];
        var next = new int[textures.Length];
        var pictures = new byte[Patterns][];
        for (int p = 0; p < Patterns; p++)
        {
            pictures[p] = new byte[TextureWidth * TextureHeight * 3];
            for (int i = 0; i < pictures[p].Length; i++) pictures[p][i] = (byte)(i * (p + 3) / 7);
        }
        var random = new Random(5);
        for (int t = 0; t < textures.Length; t++)
        {
            fixed (byte* pixels = pictures[0])
            {
                uint id = Rl.Rlgl.LoadTexture(pixels, TextureWidth, TextureHeight, Rl.PixelFormat.UncompressedR8G8B8, 1);
                textures[t] = new Rl.Texture2D { Id = id, Width = TextureWidth, Height = TextureHeight, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8 };
            }
            // Spreads the first updates over 0 to 0.05 s so that uploads do not all land in one
            // frame; the fixed seed repeats the phases on each run.
            due[t] = random.NextDouble() / PictureRate;
        }

        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var schedule = TimeSpan.Zero;
        var times = new List<double>();
        var process = Process.GetCurrentProcess();
        TimeSpan cpu0 = default;
        double measureStart = 0;
        bool measuring = false;
        while (!Rl.Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (!measuring && now >= warmup)
            {
                measuring = true;
                measureStart = now;
                process.Refresh();
                cpu0 = process.TotalProcessorTime;
            }
            if (measuring && now - measureStart >= measured) break;
            long start = Stopwatch.GetTimestamp();
            for (int t = 0; t < textures.Length; t++)
            {
                if (now < due[t]) continue;
                due[t] += 1.0 / PictureRate;
                // After a stall the missed pictures are dropped: with due 1.00 and now 1.20 the
                // step gives 1.05, still past, so the next is set to 1.25.
                if (due[t] < now) due[t] = now + 1.0 / PictureRate;
                next[t] = (next[t] + 1) % Patterns;
                fixed (byte* pixels = pictures[next[t]])
                    Rl.Rlgl.UpdateTexture(textures[t].Id, 0, 0, TextureWidth, TextureHeight, Rl.PixelFormat.UncompressedR8G8B8, pixels);
            }
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(new Rl.Color(24, 24, 28, 255));
            DrawTiles(textures);
            for (int r = 0; r < 12; r++)
                Rl.Raylib.DrawRectangle(8 + r * 104, 8, 96, 30, new Rl.Color(220, 220, 225, 255));
            for (int line = 0; line < 20; line++)
                Rl.Raylib.DrawTextEx(font, "Line " + line + " of the reference loop: 12 rectangles and 20 lines of text", new Vector2(12, 50 + line * 32), 16, 0, Rl.Color.White);
            Rl.Raylib.EndDrawing();
            if (measuring) times.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            // The slot moves by a fixed step, so a slightly late frame is made up by a shorter
            // wait; more than four frames (about 67 ms) behind, the schedule restarts from the
            // current time.
            schedule += frame;
            var wait = schedule - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < -frame * 4) schedule = clock.Elapsed;
        }
        // Includes the waits, so cores is an average load: 1 s of processor time over 4 s gives
        // 0.25.
        double seconds = clock.Elapsed.TotalSeconds - measureStart;
        process.Refresh();
        double cores = (process.TotalProcessorTime - cpu0).TotalSeconds / seconds;
        // The textures belong to the window's GL context, so they are unloaded before CloseWindow
        // ends it.
        foreach (var t in textures) Rl.Rlgl.UnloadTexture(t.Id);
        Rl.Raylib.CloseWindow();
        times.Sort();
        var c = CultureInfo.InvariantCulture;
        // No frame is timed if the window closes during warm-up, hence the zero cases. The p99
        // index relies on sorted times: 240 frames give index 237.
        Console.WriteLine(string.Format(c, "bare {0} cores {1:F3} mean {2:F3} p99 {3:F3} fps {4:F1}", args[0], cores,
            times.Count == 0 ? 0 : times.Average() * 1e3, times.Count == 0 ? 0 : times[(int)(times.Count * 0.99)] * 1e3, times.Count / seconds));
    }

    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Every texture as a tile of a 17x15 grid that fills the window.</summary>
    private static void DrawTiles(Rl.Texture2D[] textures)
    {
        const int columns = 17;
        float w = Width / (float)columns, h = Height / 15f;
        for (int t = 0; t < textures.Length; t++)
        {
            // Integer division picks the row: t = 20 gives column 3, row 1, so x is about 226 and
            // y is 48. The 2 pixels taken off leave a gap between tiles.
            var dest = new Rl.Rectangle(t % columns * w, t / columns * h, w - 2, h - 2);
            Rl.Raylib.DrawTexturePro(textures[t], new Rl.Rectangle(0, 0, TextureWidth, TextureHeight), dest, Vector2.Zero, 0, Rl.Color.White);
        }
    }
}
