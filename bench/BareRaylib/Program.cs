using Raylib_cs;

namespace BareRaylib;

/// <summary>Opens a window as the game does, draws one frame, says so on stdout, and closes.</summary>
public static class Program
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Bare Raylib");
        if (!Raylib.IsWindowReady())
        {
            return 1;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawRectangle(100, 700, 340, 70, Color.Gray);
        Raylib.DrawText("bare", 230, 720, 30, Color.White);
        Raylib.EndDrawing();
        // The same marker the game prints after its first frame.
        Console.WriteLine("first frame presented");
        Raylib.CloseWindow();
        return 0;
    }
}
