using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The floor the game's window is measured against: an empty Raylib-cs window of the game's size
// drawing 63 textured sprites (a 7 x 9 board) and one line of text, with no frame cap. It prints
// the same figures as `quibrel --measure`: when its first frame was on the screen, the process's CPU
// per frame after that one, and its peak resident memory.
var frames = args.Length > 1 && args[0] == "--frames" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Quibrel floor");
Raylib.SetTargetFPS(0);

var sprites = new Texture2D[7];
for (var i = 0; i < sprites.Length; i++)
{
    var hue = i / 7f * 360f;
    var image = Raylib.GenImageGradientRadial(128, 128, 0.2f, Raylib.ColorFromHSV(hue, 0.4f, 1f), Raylib.ColorFromHSV(hue, 0.9f, 0.5f));
    sprites[i] = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    Raylib.SetTextureFilter(sprites[i], TextureFilter.Bilinear);
}

var firstFrameUnixMs = double.NaN;
var cpuAtFirst = TimeSpan.Zero;
for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 30, 70, 255));
    for (var row = 0; row < 9; row++)
    {
        for (var col = 0; col < 7; col++)
        {
            var tex = sprites[(row * 7 + col + frame / 20) % sprites.Length];
            var dest = new Rectangle(40 + col * 66, 180 + row * 66, 60, 60);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, Color.White);
        }
    }
    Raylib.DrawText($"Frame {frame}", 40, 100, 40, Color.RayWhite);
    Raylib.EndDrawing();
    if (frame == 1)
    {
        firstFrameUnixMs = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        cpuAtFirst = Process.GetCurrentProcess().TotalProcessorTime;
    }
}

var counted = frames - 1;
var cpuPerFrame = counted > 0 ? (Process.GetCurrentProcess().TotalProcessorTime - cpuAtFirst).TotalMilliseconds / counted : double.NaN;
var peakKb = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))["VmHWM:".Length..].Trim().Split(' ')[0];
foreach (var t in sprites) Raylib.UnloadTexture(t);
Raylib.CloseWindow();
string Number(double v, string f) => double.IsFinite(v) ? v.ToString(f, CultureInfo.InvariantCulture) : "null";
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{{\"firstFrameUnixMs\":{firstFrameUnixMs:F1},\"frames\":{counted},\"cpuMsPerFrame\":{Number(cpuPerFrame, "F3")},\"peakRssMiB\":{double.Parse(peakKb, CultureInfo.InvariantCulture) / 1024.0:F1}}}"));
