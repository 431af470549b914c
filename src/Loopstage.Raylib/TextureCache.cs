/*
 * Keeps one GPU texture per engine texture, matched by reference. Get uploads or refreshes on
 * demand and stamps the entry with the current frame, while EndFrame advances that frame count and
 * unloads entries whose stamp is too old. Everything that touches raylib here needs its window
 * open.
 */
using Raylib_cs;
using EngineTexture = Loopstage.Engine.Gfx.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Loopstage.Raylib;

/// <summary>GPU copies of CPU textures: uploaded on first draw, re-uploaded when the pixels change, dropped when unused.</summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Staleness is tested only when the frame count is a multiple of 120, so a texture last used
    /// at frame 0 survives frame 600 (600 &gt; 600 fails) and goes at 720.
    /// </summary>
    private const long IdleFramesBeforeUnload = 600;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    public unsafe Texture2D Get(EngineTexture tex)
    {
        if (_entries.TryGetValue(tex, out var e))
        {
            if (e.Version != tex.Version)
            {
                // Writes into the existing GPU texture, so the new pixels must keep its size and
                // format.
                fixed (byte* p = tex.Pixels) RL.UpdateTexture(e.Gpu, p);
                e.Version = tex.Version;
            }
            e.LastUsed = _frame;
            return e.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = tex.Pixels)
        {
            // The image only borrows the pinned pixels for the upload, so it must not be unloaded
            // through raylib.
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        _entries[tex] = new Entry { Gpu = gpu, Version = tex.Version, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Ends a frame; textures nobody drew for a while leave the GPU (they come back if drawn again).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsed > IdleFramesBeforeUnload) _stale.Add(tex);
        foreach (var tex in _stale)
        {
            RL.UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
