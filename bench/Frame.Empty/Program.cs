using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VorpoBalloon.Host;
using static Raylib_cs.Raylib;

// The frame bench's baseline: the game's window without the game. The same resizable 540 x 960 window and the
// same 1080 x 1920 render texture letterboxed into it, cleared and shown, nothing drawn. Takes the game's
// --frames, --uncapped, --stats and --screenshot, so the bench runs both the same way.
const int GameWidth = 1080;
const int GameHeight = 1920;

int? frames = null;
string? screenshot = null;
var uncapped = false;
var stats = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length:
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--screenshot" when i + 1 < args.Length:
            screenshot = args[++i];
            break;
        case "--uncapped":
            uncapped = true;
            break;
        case "--stats":
            stats = true;
            break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --frames N, --screenshot FILE, --uncapped, --stats");
            return 2;
    }
}

SetTraceLogLevel(TraceLogLevel.Error);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(540, 960, "Empty");
if (!IsWindowReady()) return 1;
SetTargetFPS(uncapped ? 0 : 60);
var target = LoadRenderTexture(GameWidth, GameHeight);
SetTextureFilter(target.Texture, TextureFilter.Bilinear);
var sky = new Color(128, 200, 250, 255);
var bars = new Color(12, 12, 18, 255);
var counter = stats ? new FrameStats(Console.Out) : null;
for (var frame = 0; frames == null || frame < frames; frame++)
{
    if (WindowShouldClose()) break;
    BeginTextureMode(target);
    ClearBackground(sky);
    EndTextureMode();
    var box = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), GameWidth, GameHeight);
    var (x, y, width, height) = box.Destination;
    BeginDrawing();
    ClearBackground(bars);
    DrawTexturePro(target.Texture, new Rectangle(0, 0, GameWidth, -GameHeight), new Rectangle(x, y, width, height), Vector2.Zero, 0, Color.White);
    EndDrawing();
    counter?.FrameEnded();
}
counter?.Report();
if (screenshot != null)
{
    var image = LoadImageFromTexture(target.Texture);
    ImageFlipVertical(ref image);
    ExportImage(image, screenshot);
    UnloadImage(image);
}
UnloadRenderTexture(target);
CloseWindow();
return 0;
