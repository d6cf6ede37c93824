using System.Globalization;
using Raylib_cs;

// Opens the game's window size, draws one frame, says when, and closes: what start-up costs with no game.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Error.WriteLine("first frame drawn " + ms.ToString("F0", CultureInfo.InvariantCulture) + " ms after start");
Raylib.CloseWindow();
