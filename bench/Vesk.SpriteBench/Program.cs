// Per-sprite cost of the player's quad batch against the framework's own sprite batch: 40,000
// three-pixel sprites at fixed random places in a 540x960 window, drawn every frame as fast as the
// display allows, first by one and then by the other in interleaved rounds. Each round times the
// process's CPU (every thread: the software rasteriser's too) over the same number of frames for
// both, so the ratio is what one sprite costs through the quad batch against the sprite batch.
// Reads: --rounds N (default 5), --frames N a round and side (default 60).
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;

int rounds = 5, frames = 60;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--rounds" && int.TryParse(args[i + 1], out var r) && r > 0) rounds = r;
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f) && f > 0) frames = f;
}
using var game = new SpriteBench(rounds, frames);
game.Run();

internal sealed class SpriteBench : Game
{
    private const int Width = 540, Height = 960, Sprites = 40_000, Side = 3;
    private readonly int _rounds, _framesPerSide;
    private readonly Vector2[] _places = new Vector2[Sprites];
    private readonly Color[] _colours = new Color[Sprites];
    private readonly List<(double Quads, double Sprites)> _results = new();
    private SpriteBatch? _spriteBatch;
    private QuadBatch? _quadBatch;
    private Texture2D? _white;
    private int _frame;
    private TimeSpan _sideStarted;
    private double _firstSide;

    public SpriteBench(int rounds, int framesPerSide)
    {
        _rounds = rounds;
        _framesPerSide = framesPerSide;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        var random = new Random(7);
        for (int i = 0; i < Sprites; i++)
        {
            _places[i] = new Vector2(random.Next(Width - Side), random.Next(Height - Side));
            _colours[i] = new Color(random.Next(256), random.Next(256), random.Next(256));
        }
    }

    protected override void LoadContent()
    {
        _spriteBatch = new SpriteBatch(GraphicsDevice);
        _quadBatch = new QuadBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
    }

    // Each round: warm-up frames, then the quad batch's frames, then the sprite batch's (the order
    // alternates between rounds). The CPU is read at the start of each side and at the round's end.
    protected override void Draw(GameTime gameTime)
    {
        int perRound = 3 * _framesPerSide;
        int round = _frame / perRound, inRound = _frame % perRound;
        if (round >= _rounds)
        {
            Report();
            Exit();
            return;
        }
        bool quadsFirst = round % 2 == 0;
        int side = inRound / _framesPerSide; // 0 warm-up, 1 first, 2 second
        if (inRound == _framesPerSide) _sideStarted = CpuTime();
        if (inRound == 2 * _framesPerSide)
        {
            var now = CpuTime();
            _firstSide = (now - _sideStarted).TotalSeconds;
            _sideStarted = now;
        }
        bool quads = side == 0 ? _frame % 2 == 0 : (side == 1) == quadsFirst;
        GraphicsDevice.Clear(Color.Black);
        if (quads) DrawQuads();
        else DrawSprites();
        // A few frames in: the window has its size by then.
        if (_frame is 10 or 11) _lit[_frame - 10] = LitPixels();
        if (_frame == 11 && Math.Abs(_lit[0] - _lit[1]) > _lit[1] / 20)
            throw new InvalidOperationException($"The two ways drew different pictures: {_lit[0]} and {_lit[1]} lit pixels.");
        base.Draw(gameTime);
        _frame++;
        if (_frame % perRound == 0)
        {
            double second = (CpuTime() - _sideStarted).TotalSeconds;
            _results.Add(quadsFirst ? (_firstSide, second) : (second, _firstSide));
        }
    }

    // The check that both ways draw the same load: as many pixels lit (a culled or misplaced quad would not be).
    private readonly int[] _lit = new int[2];

    private int LitPixels()
    {
        var pixels = new Color[Width * Height];
        GraphicsDevice.GetBackBufferData(pixels);
        return pixels.Count(p => p.R + p.G + p.B > 0);
    }

    private static TimeSpan CpuTime() => Process.GetCurrentProcess().TotalProcessorTime;

    private void DrawSprites()
    {
        _spriteBatch!.Begin();
        for (int i = 0; i < Sprites; i++)
            _spriteBatch.Draw(_white!, new Rectangle((int)_places[i].X, (int)_places[i].Y, Side, Side), _colours[i]);
        _spriteBatch.End();
    }

    private void DrawQuads()
    {
        // Pixels with the origin at the top-left, as the sprite batch draws them.
        _quadBatch!.Begin(new CameraView(Matrix.Identity, Matrix.CreateOrthographicOffCenter(0, Width, Height, 0, -1, 1)));
        // The states the player's sprite pass draws with.
        GraphicsDevice.DepthStencilState = DepthStencilState.None;
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        for (int i = 0; i < Sprites; i++)
        {
            var p = _places[i];
            var c = _colours[i];
            var v = _quadBatch.Next(_white!, BlendState.AlphaBlend);
            v[0] = QuadBatch.Vertex(new System.Numerics.Vector3(p.X, p.Y + Side, 0), c, 0, 1);
            v[1] = QuadBatch.Vertex(new System.Numerics.Vector3(p.X, p.Y, 0), c, 0, 0);
            v[2] = QuadBatch.Vertex(new System.Numerics.Vector3(p.X + Side, p.Y, 0), c, 1, 0);
            v[3] = QuadBatch.Vertex(new System.Numerics.Vector3(p.X + Side, p.Y + Side, 0), c, 1, 1);
        }
        _quadBatch.End();
    }

    private void Report()
    {
        var ratios = _results.Select(r => r.Quads / r.Sprites).OrderBy(r => r).ToArray();
        double per = _results.Select(r => r.Quads).OrderBy(s => s).ElementAt(_results.Count / 2) / _framesPerSide * 1e3;
        double raw = _results.Select(r => r.Sprites).OrderBy(s => s).ElementAt(_results.Count / 2) / _framesPerSide * 1e3;
        Console.WriteLine($"{"40k sprites, quad batch vs sprite batch",-42} {ratios[ratios.Length / 2]:F2}x ({ratios[0]:F2}..{ratios[^1]:F2}), {per:F1} vs {raw:F1} ms of CPU a frame");
    }

    protected override void UnloadContent()
    {
        _white?.Dispose();
        _quadBatch?.Dispose();
        _spriteBatch?.Dispose();
    }
}
