using HarfBuzzSharp;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace Loopstage.Raylib.Text;

/// <summary>
/// The shipped faces, each opened the first time a text needs it: a HarfBuzz font for shaping and a Skia
/// typeface for drawing its glyphs. A bold cut that does not ship is drawn by thickening the regular one.
/// </summary>
public sealed class FontSet : IDisposable
{
    public sealed class Loaded : IDisposable
    {
        internal Loaded(FontFace face, bool bold, string path, bool synthetic)
        {
            Face = face; Bold = bold; Path = path; SyntheticBold = synthetic;
            Blob = Blob.FromFile(path);
            HbFace = new Face(Blob, 0);
            Hb = new HbFont(HbFace);
            UnitsPerEm = HbFace.UnitsPerEm;
            Hb.SetScale(UnitsPerEm, UnitsPerEm);
            Hb.SetFunctionsOpenType();
            Typeface = SKTypeface.FromFile(path);
        }

        public FontFace Face { get; }
        public bool Bold { get; }
        public string Path { get; }
        public bool SyntheticBold { get; }
        public int UnitsPerEm { get; }
        public HbFont Hb { get; }
        public SKTypeface? Typeface { get; }
        internal Blob Blob { get; }
        internal Face HbFace { get; }
        /// <summary>Index of this face in the set's table, for atlas keys.</summary>
        public int Slot => (int)Face * 2 + (Bold ? 1 : 0);

        public bool Has(int codepoint) => Hb.TryGetGlyph((uint)codepoint, out _);

        public void Dispose()
        {
            Hb.Dispose();
            HbFace.Dispose();
            Blob.Dispose();
            Typeface?.Dispose();
        }
    }

    public static string DefaultDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    private readonly string _directory;
    private readonly Loaded?[] _faces = new Loaded?[Enum.GetValues<FontFace>().Length * 2];
    private readonly bool[] _tried = new bool[Enum.GetValues<FontFace>().Length * 2];
    private readonly object _gate = new();

    public FontSet(string? directory = null) { _directory = directory ?? DefaultDirectory; }

    /// <summary>Faces opened so far (the first draw of a new script opens its face).</summary>
    public int LoadedCount { get { lock (_gate) return _faces.Count(f => f != null); } }

    /// <summary>The face, or null when its file is missing (logged once).</summary>
    public Loaded? Get(FontFace face, bool bold)
    {
        var slot = (int)face * 2 + (bold ? 1 : 0);
        lock (_gate)
        {
            if (_tried[slot]) return _faces[slot];
            _tried[slot] = true;
            var file = Scripts.FileName(face, bold);
            var synthetic = file == null;
            file ??= Scripts.FileName(face, false);
            var path = file == null ? null : System.IO.Path.Combine(_directory, file);
            // Without the shipped Latin face, the system's DejaVu still draws Latin, Cyrillic and Vietnamese.
            if (face == FontFace.Sans && (path == null || !File.Exists(path)))
            {
                var dejavu = $"/usr/share/fonts/truetype/dejavu/DejaVuSans{(bold ? "-Bold" : "")}.ttf";
                if (File.Exists(dejavu)) { Log.Warning($"Shipped font {file} is missing; using {dejavu}."); path = dejavu; }
            }
            if (path == null || !File.Exists(path))
            {
                Log.Warning($"Font file for {face} is missing ({path ?? "none"}); its text cannot be drawn.");
                return null;
            }
            try { _faces[slot] = new Loaded(face, bold, path, synthetic); }
            catch (Exception ex) { Log.Error($"Font '{path}' could not be opened: {ex.Message}"); }
            return _faces[slot];
        }
    }

    /// <summary>The face that draws a character: its script's, else the first fallback that has it, else the Latin face.</summary>
    public Loaded? For(int codepoint, string? language, bool bold)
    {
        Loaded? first = null;
        foreach (var face in Scripts.Candidates(codepoint, language))
        {
            var f = Get(face, bold);
            if (f == null) continue;
            first ??= f;
            if (f.Has(codepoint)) return f;
        }
        return first ?? Get(FontFace.Sans, bold);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var f in _faces) f?.Dispose();
            Array.Clear(_faces);
            Array.Clear(_tried);
        }
    }
}
