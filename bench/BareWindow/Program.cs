using Raylib_cs;

// A bare Raylib-cs window: open 540x960 with the flags Vexa's window uses, draw one frame, save it
// as a PNG, close. Usage: BareWindow FILE.png
var file = args.Length > 0 ? args[0] : "bare.png";
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color((byte)245, (byte)244, (byte)255, (byte)255));
Raylib.DrawText("Bare window", 40, 40, 32, Color.DarkGray);
Rlgl.DrawRenderBatchActive();
var image = Raylib.LoadImageFromScreen();
Raylib.ExportImage(image, file);
Raylib.UnloadImage(image);
Raylib.EndDrawing();
Raylib.CloseWindow();
Console.WriteLine($"closed after {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
