using System.Numerics;
using Marlowen.Desktop.Icon;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>
/// The window as the player left it and as the settings ask: its place and size from the last start, full screen,
/// vertical sync and the frame cap, the game's icon. A screenshot run keeps the plain 540 x 960 window and keeps
/// nothing, so its pictures are alike everywhere.
/// </summary>
internal sealed class WindowKeeper(Runtime runtime, bool keepsPlace)
{
    private const int IconSize = 256;

    private WindowPlace? windowed;
    private bool fullScreen;
    private bool vsync;
    private int frameRate = -1;
    private Task<byte[][]>? icon;

    /// <summary>Opens the window where it was; false when it could not be opened.</summary>
    public bool Open(string title)
    {
        var display = DisplaySettings.Of(runtime);
        var place = keepsPlace ? PlayerSettings.Window : null;
        vsync = display.VSync;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(place?.Width ?? ScreenInfo.ReferenceWidth, place?.Height ?? ScreenInfo.ReferenceHeight, title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        Raylib.SetWindowMinSize(ScreenInfo.ReferenceWidth / 4, ScreenInfo.ReferenceHeight / 4);
        if (place is { } p && OnAScreen(p))
        {
            Raylib.SetWindowPosition(p.X, p.Y);
        }
        // Drawn off the frame: the first one does not wait for it.
        icon = Task.Run(() => new[] { 16, 32, 48, 64, 128, IconSize }.Select(GameIcon.Rgba).ToArray());
        return true;
    }

    /// <summary>Carries out what the settings ask now, once a frame, and sets the icon once it is drawn.</summary>
    public void Update(bool f11)
    {
        var display = DisplaySettings.Of(runtime);
        if (f11)
        {
            PlayerSettings.FullScreen = !display.FullScreen;
        }
        if (!fullScreen && keepsPlace)
        {
            windowed = Current();
        }
        if (display.FullScreen != fullScreen && (keepsPlace || f11))
        {
            Raylib.ToggleBorderlessWindowed();
            fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
        runtime.Screen.FullScreen = fullScreen;
        if (display.VSync != vsync)
        {
            vsync = display.VSync;
            if (vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
        var wanted = display.Unlimited ? 0 : display.TargetFrameRate > 0 ? display.TargetFrameRate : RefreshRate();
        if (wanted != frameRate)
        {
            frameRate = wanted;
            Raylib.SetTargetFPS(frameRate);
        }
        if (icon is { IsCompleted: true } drawn)
        {
            icon = null;
            SetIcon(drawn.Result);
        }
    }

    /// <summary>Keeps the window's place (the one it had before going full screen) for the next start.</summary>
    public void Close()
    {
        if (keepsPlace && (fullScreen ? windowed : Current()) is { } place)
        {
            PlayerSettings.Window = place;
        }
    }

    private static WindowPlace? Current()
    {
        var at = Raylib.GetWindowPosition();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        return WindowPlace.Parse(new WindowPlace((int)at.X, (int)at.Y, w, h).ToString());
    }

    private static int RefreshRate()
    {
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return refresh > 0 ? refresh : 60;
    }

    /// <summary>Whether the window's top edge would show on one of the screens connected now.</summary>
    private static bool OnAScreen(WindowPlace p)
    {
        var grip = new Vector2(p.X + Math.Min(100, p.Width / 2), p.Y + 10);
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            if (grip.X >= at.X && grip.Y >= at.Y && grip.X < at.X + Raylib.GetMonitorWidth(m) && grip.Y < at.Y + Raylib.GetMonitorHeight(m))
            {
                return true;
            }
        }
        return false;
    }

    private static unsafe void SetIcon(byte[][] sizes)
    {
        var images = stackalloc Image[sizes.Length];
        var handles = new System.Runtime.InteropServices.GCHandle[sizes.Length];
        try
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(sizes[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                var side = (int)Math.Sqrt(sizes[i].Length / 4);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = side,
                    Height = side,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels.
            Raylib.SetWindowIcons(images, sizes.Length);
        }
        finally
        {
            foreach (var h in handles)
            {
                if (h.IsAllocated)
                {
                    h.Free();
                }
            }
        }
    }
}
