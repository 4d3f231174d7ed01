using System.Diagnostics;
using Engine;
using Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Velstra.Benchmarks;

/// <summary>
/// Frame intervals at a 60 fps cap in a window, ours beside a bare Raylib window paced by Raylib's own limiter:
/// <c>dotnet run -c Release --project bench/Velstra.Benchmarks -- pacing velstra</c> (or <c>pacing raylib</c>),
/// under Xvfb. Prints the median and 99th percentile interval and the process CPU time per second. One window
/// per process, so each side runs in its own.
/// </summary>
static class FramePacing
{
    const int Frames = 600, Warmup = 60;

    public static void Run(string side)
    {
        var intervals = new List<double>(Frames);
        var watch = Stopwatch.StartNew();
        double last = 0;
        var cpu = TimeSpan.Zero;
        void Tick(int frame)
        {
            double now = watch.Elapsed.TotalMilliseconds;
            if (frame == Warmup) cpu = Process.GetCurrentProcess().TotalProcessorTime;
            if (frame > Warmup) intervals.Add(now - last);
            last = now;
        }
        if (side == "raylib")
        {
            RL.InitWindow(1280, 720, "bare");
            RL.SetTargetFPS(60);
            for (int frame = 0; frame <= Frames + Warmup; frame++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.DarkGray);
                RL.EndDrawing();
                Tick(frame);
            }
            RL.CloseWindow();
        }
        else
        {
            using var player = new WindowedPlayer(new WindowOptions { Title = "paced" });
            Application.targetFrameRate = 60;
            int frame = 0;
            var ticker = new GameObject("ticker").AddComponent<Ticker>();
            ticker.tick = () => Tick(frame++);
            player.Run(Frames + Warmup + 1);
        }
        double seconds = intervals.Sum() / 1000;
        double cpuPerSecond = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / seconds;
        intervals.Sort();
        Console.WriteLine($"{side}: p50 {intervals[intervals.Count / 2]:F2} ms, p99 {intervals[(int)(intervals.Count * 0.99)]:F2} ms, "
            + $"mean {intervals.Average():F3} ms, CPU {cpuPerSecond * 100:F0} % of a core");
    }

    sealed class Ticker : ScriptBehaviour
    {
        public Action? tick;

        /// <summary>Update phase, main thread: one interval a frame.</summary>
        protected override void Update() => tick?.Invoke();
    }
}
