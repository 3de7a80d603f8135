using System.Runtime.CompilerServices;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Pictures of the whole screen for game code. A request is answered right after the frame it was made in has
/// been drawn, so a routine that asks and then waits for <see cref="Wait.EndOfFrame"/> has its picture by then.
/// Without a window the answer is null, at the same point of the frame. All requests of a frame share one picture.
/// </summary>
public static class ScreenCapture
{
    sealed class State
    {
        public readonly List<Action<Picture?>> Pending = new();
        public bool AnswerWithoutScreen;
    }

    static readonly ConditionalWeakTable<Engine, State> states = new();

    /// <summary>Asks for a picture of this frame once it is drawn; <paramref name="onCaptured"/> gets null when there is no screen.</summary>
    public static void Request(Action<Picture?> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        var engine = Engine.Current;
        var s = states.GetValue(engine, _ => new State());
        s.Pending.Add(onCaptured);
        // A headless engine has no drawing step; borrow it for this one frame so the answer still comes after drawing time.
        if (engine.Render is null && !s.AnswerWithoutScreen)
        {
            s.AnswerWithoutScreen = true;
            engine.Render = () =>
            {
                engine.Render = null;
                s.AnswerWithoutScreen = false;
                engine.Log.Info("Screen capture: there is no screen (running without a window).");
                Deliver(engine, s, null);
            };
        }
    }

    /// <summary>Whether requests wait for this engine's next drawn frame.</summary>
    public static bool HasPending(Engine engine) => states.TryGetValue(engine, out var s) && s.Pending.Count > 0;

    /// <summary>
    /// Answers every waiting request with <paramref name="read"/>'s picture of the frame just drawn. Hosts that draw
    /// call it once a frame, right after drawing; <paramref name="read"/> only runs when someone is waiting.
    /// </summary>
    public static void FulfilPending(Engine engine, Func<Picture?> read)
    {
        if (!states.TryGetValue(engine, out var s) || s.Pending.Count == 0) return;
        s.AnswerWithoutScreen = false; // a window took over before the borrowed step ran
        Picture? picture;
        try
        {
            picture = read();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or OutOfMemoryException)
        {
            engine.Log.Error($"Screen capture failed: {ex.Message}");
            picture = null;
        }
        Deliver(engine, s, picture);
    }

    static void Deliver(Engine engine, State s, Picture? picture)
    {
        var waiting = s.Pending.ToArray();
        s.Pending.Clear();
        foreach (var answer in waiting)
        {
            try
            {
                answer(picture);
            }
            catch (Exception ex)
            {
                // One faulty receiver must not cost the frame or the other receivers their picture.
                engine.Log.Error($"Screen capture receiver failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// The window's back buffer as drawn so far this frame, top row first. Screens larger than a picture may be
    /// are sampled down by a whole factor.
    /// </summary>
    internal static unsafe Picture? ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int step = 1;
            while ((long)(image.Width / step) * (image.Height / step) > 4096L * 4096L) step++;
            int width = Math.Max(1, image.Width / step), height = Math.Max(1, image.Height / step);
            var picture = new Picture(width, height);
            var source = (byte*)image.Data;
            var pixels = picture.Pixels;
            for (int y = 0; y < height; y++)
            {
                long row = (long)y * step * image.Width;
                for (int x = 0; x < width; x++)
                {
                    long i = (row + (long)x * step) * 4;
                    pixels[y * width + x] = new Rgba(source[i], source[i + 1], source[i + 2], source[i + 3]);
                }
            }
            picture.Touch();
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
