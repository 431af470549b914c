namespace Loopstage.Raylib;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>Where the window goes and whether it fills its monitor.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>
    /// The placement moved onto a monitor that exists now: a window whose centre lies on no monitor (one that was
    /// unplugged) is centred on the first; a window larger than its monitor shrinks to fit it. Null sizes mean
    /// "no position known": the window is centred.
    /// </summary>
    public static WindowPlacement Fit(int width, int height, int? x, int? y, bool fullscreen, ScreenArea[] monitors)
    {
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        if (monitors.Length == 0) return new WindowPlacement(x ?? 0, y ?? 0, width, height, fullscreen);

        var monitor = monitors[0];
        var known = false;
        if (x is { } px && y is { } py)
            foreach (var m in monitors)
                if (m.Contains(px + width / 2, py + height / 2)) { monitor = m; known = true; break; }

        // Keep the window's shape while making it fit; a little room stays for the desktop's bars.
        var scale = Math.Min(1.0, Math.Min(monitor.Width * 0.95 / width, monitor.Height * 0.92 / height));
        if (scale < 1)
        {
            width = Math.Max(MinWidth, (int)(width * scale));
            height = Math.Max(MinHeight, (int)(height * scale));
        }
        int nx, ny;
        if (known)
        {
            nx = Math.Clamp(x!.Value, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - width));
            ny = Math.Clamp(y!.Value, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - height));
        }
        else
        {
            nx = monitor.X + (monitor.Width - width) / 2;
            ny = monitor.Y + (monitor.Height - height) / 2;
        }
        return new WindowPlacement(nx, ny, width, height, fullscreen);
    }
}
