// A minimal window of the same game framework: one full-window sprite drawn at a fixed 30 frames a
// second, nothing else. The CPU script measures the player against it, so the figures say what the
// player costs beyond what any window of this framework costs on the same machine.
// Reads: --size WxH (default 540x960), --frames N (draw N frames, then exit: the start-up bench
// times a start to the first frame).
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

var (width, height) = (540, 960);
int frames = 0;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;
    if (args[i] != "--size") continue;
    var parts = args[i + 1].Split('x');
    if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0) (width, height) = (w, h);
}
using var game = new BaselineGame(width, height, frames);
game.Run();

internal sealed class BaselineGame : Game
{
    private readonly int _width;
    private readonly int _height;
    private SpriteBatch? _batch;
    private Texture2D? _picture;
    private readonly int _framesToDraw;
    private int _drawn;

    public BaselineGame(int width, int height, int framesToDraw)
    {
        _width = width;
        _height = height;
        _framesToDraw = framesToDraw;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 30.0);
        Window.Title = "Vesk baseline";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        // A vertical gradient, so the sprite is a real picture rather than a flat fill.
        var pixels = new Color[_width * _height];
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
                pixels[y * _width + x] = new Color(x * 255 / _width, y * 255 / _height, 128);
        _picture = new Texture2D(GraphicsDevice, _width, _height);
        _picture.SetData(pixels);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        _batch!.Begin();
        _batch.Draw(_picture!, new Rectangle(0, 0, _width, _height), Color.White);
        _batch.End();
        base.Draw(gameTime);
        if (_framesToDraw > 0 && ++_drawn >= _framesToDraw) Exit();
    }

    protected override void UnloadContent()
    {
        _picture?.Dispose();
        _batch?.Dispose();
    }
}
