using Raylib_cs;

// Opens a 540 x 960 window, draws one frame, saves it as PNG and exits: what any Raylib-cs program pays
// before its first frame, for the bench to compare the game's start-up with.
//
//   bare-window OUT.png
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: bare-window OUT.png");
    return 2;
}
string path = Path.GetFullPath(args[0]);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare-window: the window could not be opened");
    return 3;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(250, 244, 236, 255));
Raylib.DrawRectangle(170, 380, 200, 200, new Color(244, 180, 190, 255));
Raylib.DrawText("one frame", 200, 600, 30, new Color(90, 80, 100, 255));
// Read back before the swap, as the game's screenshot does: after it the back buffer is undefined.
Rlgl.DrawRenderBatchActive();
var image = Raylib.LoadImageFromScreen();
Raylib.EndDrawing();
bool saved = Raylib.ExportImage(image, path);
Raylib.UnloadImage(image);
Raylib.CloseWindow();
if (!saved)
{
    Console.Error.WriteLine($"bare-window: cannot write {path}");
    return 1;
}
return 0;
