using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a 1280x720 window, draws one cleared frame, and says how long after the process started the
// frame was shown: the floor under the game's own "first frame presented" figure on this machine.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Minimal window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("minimal-window: the window could not be opened (is there a display?)");
    return 1;
}

Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("one frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();

using (var process = Process.GetCurrentProcess())
{
    var seconds = (DateTime.Now - process.StartTime).TotalSeconds;
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"minimal-window: first frame presented {seconds:0.000} s after process start"));
}

Raylib.CloseWindow();
return 0;
