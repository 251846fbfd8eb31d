namespace Updraft.Desktop.Window;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen, kept in the stored preferences
/// so the next run opens the same way. The position is of the windowed state, kept while fullscreen.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string XKey = "window_x", YKey = "window_y", WidthKey = "window_width", HeightKey = "window_height",
        FullscreenKey = "window_fullscreen";
    public const int MinWidth = 270, MinHeight = 480;
    /// <summary>How much of the window's top edge must lie on a monitor for a person to grab it.</summary>
    const int Grip = 64;

    /// <summary>The stored placement, or none on a first run (or when an entry is missing).</summary>
    public static WindowPlacement? Load()
    {
        if (!Prefs.HasKey(XKey) || !Prefs.HasKey(YKey) || !Prefs.HasKey(WidthKey) || !Prefs.HasKey(HeightKey)) return null;
        return new WindowPlacement(Prefs.GetInt(XKey), Prefs.GetInt(YKey), Prefs.GetInt(WidthKey), Prefs.GetInt(HeightKey),
            Prefs.GetInt(FullscreenKey) == 1);
    }

    public void Save()
    {
        Prefs.SetInt(XKey, X);
        Prefs.SetInt(YKey, Y);
        Prefs.SetInt(WidthKey, Width);
        Prefs.SetInt(HeightKey, Height);
        Prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// This placement made usable on these monitors (x, y, width, height each): no larger than the
    /// biggest, no smaller than a readable minimum, and centred on the first one when its top edge
    /// lies on none of them (a monitor unplugged since the last run).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(int x, int y, int w, int h)> monitors)
    {
        if (monitors.Count == 0) return this;
        int maxW = monitors.Max(m => m.w), maxH = monitors.Max(m => m.h);
        int w = Math.Clamp(Width, Math.Min(MinWidth, maxW), maxW), h = Math.Clamp(Height, Math.Min(MinHeight, maxH), maxH);
        var placed = this with { Width = w, Height = h };
        foreach (var m in monitors)
        {
            var overlapX = Math.Min(placed.X + w, m.x + m.w) - Math.Max(placed.X, m.x);
            var topOnMonitor = placed.Y >= m.y && placed.Y < m.y + m.h - Grip / 2;
            if (overlapX >= Math.Min(Grip, w) && topOnMonitor) return placed;
        }
        var first = monitors[0];
        int cw = Math.Min(w, first.w), ch = Math.Min(h, first.h);
        return placed with { X = first.x + (first.w - cw) / 2, Y = first.y + (first.h - ch) / 2, Width = cw, Height = ch };
    }
}
