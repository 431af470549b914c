using System.Diagnostics;
using Loopstage.Engine.Logging;
using Raylib_cs;

namespace Loopstage.Raylib;

/// <summary>
/// The interface fonts: DejaVu Sans (regular and bold) rasterised once for Latin, Latin Extended with
/// Vietnamese, and Cyrillic. Falls back to raylib's built-in font when no font file can be found.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Glyph atlas size in pixels; larger text is scaled up from it.</summary>
    public const int BaseSize = 64;

    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E), (0xA0, 0x24F), (0x2B0, 0x2FF), (0x300, 0x36F), (0x400, 0x52F), (0x1E00, 0x1EFF),
        (0x2000, 0x206F), (0x20A0, 0x20BF), (0x2100, 0x214F), (0x2190, 0x21FF), (0x2200, 0x22FF),
        (0x2605, 0x2606), (0x2660, 0x266F), (0x2713, 0x2717), (0x25A0, 0x25FF),
    ];

    private Font? _regular, _bold;
    private readonly List<Font> _loaded = new();

    public static int[] Codepoints() => Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    public Font Get(bool bold)
    {
        if (bold) return _bold ??= Load(true);
        return _regular ??= Load(false);
    }

    public static bool IsBuiltIn(Font font) => font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id;

    private Font Load(bool bold)
    {
        var path = FindFontFile(bold);
        if (path != null)
        {
            var cps = Codepoints();
            var font = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 1)
            {
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _loaded.Add(font);
                Log.Info($"Font loaded: {path} ({font.GlyphCount} glyphs)");
                return font;
            }
            Log.Warning($"Font '{path}' could not be loaded; using the built-in font.");
        }
        else Log.Warning("No TTF font found (DejaVu Sans); using the built-in font, which lacks accents and Cyrillic.");
        return Raylib_cs.Raylib.GetFontDefault();
    }

    /// <summary>DejaVu Sans from the usual folder, else whatever fontconfig offers, as long as it is a .ttf or .otf.</summary>
    public static string? FindFontFile(bool bold)
    {
        var name = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts" })
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        var matched = FcMatch(bold ? "DejaVu Sans:bold" : "DejaVu Sans") ?? FcMatch(bold ? "sans-serif:bold" : "sans-serif");
        if (!bold) return matched;
        return matched ?? FindFontFile(false);
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var ext = Path.GetExtension(file).ToLowerInvariant();
            // .ttc collections load as the built-in font without a word, so only single-face files count.
            return File.Exists(file) && ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in _loaded) Raylib_cs.Raylib.UnloadFont(f);
        _loaded.Clear();
        _regular = _bold = null;
    }
}
