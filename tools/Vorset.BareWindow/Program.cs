using System.Buffers.Text;
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vorset.BareWindow;

/// <summary>
/// A window that clears the screen 60 times a second and does nothing else: what any MonoGame game pays
/// before it draws anything, for the start-up bench to set the game beside. Options: --window WxH (default
/// 1280x720) and --marks, which prints "mark first_frame ms=…" on standard output when the first frame is
/// shown, then "mark frame N" after every frame shown (the game's --marks lines). With --triangle it also draws one
/// triangle with MonoGame's BasicEffect every frame: what drawing anything at all adds (the driver's shader compiler,
/// its working memory), beside the game's own share.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int width = 1280, height = 720;
        bool marks = false, triangle = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--marks")
                marks = true;
            else if (args[i] == "--triangle")
                triangle = true;
            else if (args[i] == "--window" && i + 1 < args.Length && TryParseSize(args[i + 1], out width, out height))
                i++;
            else
            {
                Console.Error.WriteLine("Usage: Vorset.BareWindow [--window WxH] [--marks] [--triangle]");
                return 2;
            }
        }
        using var game = new ClearingGame(width, height, marks, triangle);
        game.Run();
        return 0;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x');
        return x > 0 && int.TryParse(text.AsSpan(0, x), out width) && int.TryParse(text.AsSpan(x + 1), out height)
            && width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }
}

internal sealed class ClearingGame : Game
{
    private readonly bool marks, triangle;
    private BasicEffect? effect;
    private readonly VertexPositionColor[] corners =
    [
        new(new Vector3(-0.5f, -0.5f, 0), Color.OrangeRed),
        new(new Vector3(0f, 0.5f, 0), Color.Gold),
        new(new Vector3(0.5f, -0.5f, 0), Color.SeaGreen),
    ];
    private readonly Stream output = Console.OpenStandardOutput();
    private readonly byte[] line = new byte[64];
    private long framesShown;

    public ClearingGame(int width, int height, bool marks, bool triangle)
    {
        this.marks = marks;
        this.triangle = triangle;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
        };
        Window.Title = "Vorset.BareWindow";
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        if (triangle)
        {
            effect ??= new BasicEffect(GraphicsDevice) { VertexColorEnabled = true };
            effect.CurrentTechnique.Passes[0].Apply();
            GraphicsDevice.BlendState = BlendState.NonPremultiplied;
            GraphicsDevice.RasterizerState = RasterizerState.CullNone;
            GraphicsDevice.DrawUserPrimitives(PrimitiveType.TriangleList, corners, 0, 1);
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!marks)
            return;
        framesShown++;
        if (framesShown == 1)
        {
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.Out.WriteLine(FormattableString.Invariant($"mark first_frame ms={ms:0.0}"));
            Console.Out.Flush();
        }
        // Written without allocating, as the game writes its own.
        "mark frame "u8.CopyTo(line);
        Utf8Formatter.TryFormat(framesShown, line.AsSpan(11), out int n);
        line[11 + n] = (byte)'\n';
        output.Write(line, 0, 12 + n);
        output.Flush();
    }
}
