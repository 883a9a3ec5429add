using System.Globalization;
using System.Numerics;
using SDL;
using static SDL.SDL3;

// The smallest SDL3 window program with SDL's renderer, the yardstick for the window benchmark: it opens a window
// of the size given, clears it once and says "shown" and the renderer SDL chose after that first frame, then waits
// on its events and draws again only when the window is uncovered or its size changes, as the game does on a still
// screen. It ends on "quit" (or the end of its input) and when the window is closed. Given a picture as well, it
// draws that over the whole window, uploaded as the game uploads its backdrops (scaled to the next power of two of
// the window, sampled linear): the least a program that shows a picture costs the driver. With --every-frame it
// draws at 60 frames a second instead, for scale.
static unsafe class BareWindow
{
    static int Main(string[] args)
    {
        bool everyFrame = args.Contains("--every-frame");
        var rest = args.Where(a => a != "--every-frame").ToArray();
        int width = rest.Length > 1 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 450;
        int height = rest.Length > 1 ? int.Parse(rest[1], CultureInfo.InvariantCulture) : 975;
        string? picture = rest.Length > 2 ? rest[2] : null;

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine("bare: SDL_Init failed: " + SDL_GetError());
            return 1;
        }
        SDL_Window* window;
        SDL_Renderer* renderer;
        if (!SDL_CreateWindowAndRenderer("bare", width, height, 0, &window, &renderer))
        {
            Console.Error.WriteLine("bare: no window: " + SDL_GetError());
            SDL_Quit();
            return 1;
        }
        // The control line: "quit" wakes the wait through SDL's own queue, which takes events from any thread.
        new Thread(() =>
        {
            while (Console.ReadLine() is { } line)
                if (line.Trim() == "quit") break;
            var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
            SDL_PushEvent(&quit);
        }) { IsBackground = true }.Start();

        SDL_Texture* texture = null;
        if (picture is not null)
        {
            SDL_Surface* image = SDL_LoadPNG(picture);
            if (image is null)
            {
                Console.Error.WriteLine($"bare: could not load {picture}: {SDL_GetError()}");
                return 1;
            }
            SDL_Surface* scaled = SDL_ScaleSurface(image, (int)BitOperations.RoundUpToPowerOf2((uint)width),
                (int)BitOperations.RoundUpToPowerOf2((uint)height), SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            SDL_DestroySurface(image);
            texture = SDL_CreateTextureFromSurface(renderer, scaled);
            SDL_DestroySurface(scaled);
            SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        }

        const double Frame = 1.0 / 60;
        ulong start = SDL_GetTicksNS();
        long frames = 0;
        bool dirty = true, first = true, running = true;
        while (running)
        {
            if (dirty || everyFrame)
            {
                dirty = false;
                SDL_SetRenderDrawColor(renderer, 226, 222, 214, 255);
                SDL_RenderClear(renderer);
                if (texture is not null) SDL_RenderTexture(renderer, texture, null, null);
                SDL_RenderPresent(renderer);
                frames++;
                if (first)
                {
                    first = false;
                    Console.WriteLine("shown " + SDL_GetRendererName(renderer));
                }
            }
            int timeout = -1;
            if (everyFrame)
            {
                double left = frames * Frame - (SDL_GetTicksNS() - start) / 1e9;
                timeout = Math.Max(0, (int)Math.Ceiling(left * 1000));
            }
            SDL_Event e;
            if (!SDL_WaitEventTimeout(&e, timeout)) continue;
            do
            {
                switch (e.Type)
                {
                    case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                        running = false;
                        break;
                    case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                        dirty = true;
                        break;
                }
            } while (SDL_PollEvent(&e));
        }
        if (texture is not null) SDL_DestroyTexture(texture);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }
}
