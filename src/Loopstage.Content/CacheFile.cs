using System.Buffers.Binary;
using System.Numerics;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.Content;

/// <summary>
/// One cache file of generated content: a header naming this build and the item, the payload, and a checksum
/// of the payload at the end. Written atomically in the background; a file that does not read back whole or
/// whose checksum does not match is moved aside and the content made again.
/// </summary>
internal static class CacheFile
{
    private const int FormatVersion = 3;
    /// <summary>Changes with every build of the content code, so stale pictures or voices are never read.</summary>
    private static readonly string BuildId = typeof(CacheFile).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    /// <summary>Larger than any style's pictures or voices; a bigger file is not one of ours.</summary>
    private const long MaxBytes = 2L << 30;
    /// <summary>A damaged cache is kept aside for a look, but only the last one: each may be hundreds of megabytes.</summary>
    private const int KeptCopies = 1;

    public static string PathFor(string folder, string kind, string key, string variant = "")
    {
        var safe = string.Concat(key.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        return Path.Combine(folder, $"{kind}-{safe}{variant}-{BuildId[..12]}.bin");
    }

    /// <summary>
    /// Deletes cache files another build of the game wrote: they can never be read again, and each start of a
    /// new build would otherwise leave a few hundred megabytes behind.
    /// </summary>
    public static int RemoveOtherBuilds(string folder)
    {
        var removed = 0;
        var mine = "-" + BuildId[..12] + ".bin";
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var f in Directory.EnumerateFiles(folder, "*.bin"))
            {
                var name = Path.GetFileName(f);
                if (name.EndsWith(mine, StringComparison.Ordinal) || !IsOurName(name)) continue;
                try { File.Delete(f); removed++; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Log.Info($"Removed {removed} cache file(s) of other builds from '{folder}'.");
        return removed;
    }

    /// <summary>A name <see cref="PathFor"/> makes: kind, key, variant, then a dash and twelve hex digits of the build.</summary>
    /// <summary>A cache file name of this build (what <see cref="CacheBudget"/> may evict).</summary>
    internal static bool IsThisBuild(string name) => IsOurName(name) && name.EndsWith("-" + BuildId[..12] + ".bin", StringComparison.Ordinal);

    private static bool IsOurName(string name) =>
        name.Length > 17 && name[^17] == '-' && name[^16..^4].All(char.IsAsciiHexDigitLower) && name.IndexOf('-') < name.Length - 17;

    /// <summary>
    /// The cached item, or null when there is none or it is damaged. Any failure while reading counts as
    /// damage, never as a lasting fault: the caller makes the content again and a later read tries afresh.
    /// </summary>
    public static T? Read<T>(string path, uint magic, string key, string what, Func<BinaryReader, T> read) where T : class =>
        Read(path, magic, key, what, fs => ReadHashed(fs, read));

    private static T? Read<T>(string path, uint magic, string key, string what, Func<FileStream, T> read) where T : class
    {
        if (Directory.Exists(path))
        {
            StoredFile.MoveAside(path, $"{what} cache", "a folder stands in its place", KeptCopies);
            return null;
        }
        if (!File.Exists(path)) return null;
        string? damage;
        try
        {
            // An empty file (or a pipe, which would block the read) cannot be a cache.
            if (new FileInfo(path).Length == 0)
            {
                StoredFile.MoveAside(path, $"{what} cache", "empty", KeptCopies);
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        T? value = null;
        try { value = ReadChecked(path, magic, key, read); damage = null; }
        catch (Exception ex) { damage = ex is EndOfStreamException ? "truncated" : ex.Message; }
        if (damage == null)
        {
            // Its use is its place in the budget's order: the last read goes last.
            if (value != null) CacheBudget.Touch(path);
            return value;
        }
        StoredFile.MoveAside(path, $"{what} cache", damage, KeptCopies);
        return null;
    }

    /// <summary>
    /// One pass over the file, the payload hashed as it is read straight from the disk (no second copy in
    /// memory); the value counts only when the checksum at the end matches. The readers bound every size they
    /// read, so a damaged length field fails on its own.
    /// </summary>
    private static T ReadChecked<T>(string path, uint magic, string key, Func<FileStream, T> read)
    {
        // Never through a link, never from a pipe or a device.
        using var fs = SafeFile.OpenRead(path, long.MaxValue, followLink: false);
        if (fs.Length > MaxBytes) throw new InvalidDataException($"{fs.Length} bytes, more than a cache can hold");
        using var r = new BinaryReader(fs, System.Text.Encoding.UTF8, leaveOpen: true);
        if (r.ReadUInt32() != magic || r.ReadInt32() != FormatVersion || r.ReadString() != BuildId || r.ReadString() != key)
            throw new InvalidDataException("header does not match this build");
        return read(fs);
    }

    private static T ReadHashed<T>(FileStream fs, Func<BinaryReader, T> read)
    {
        using var r = new BinaryReader(fs, System.Text.Encoding.UTF8, leaveOpen: true);
        var payloadLength = fs.Length - fs.Position - 8;
        if (payloadLength < 0) throw new EndOfStreamException();
        var sum = new Checksum();
        var payload = new HashingReadStream(fs, sum, payloadLength);
        var value = read(new BinaryReader(payload, System.Text.Encoding.UTF8, leaveOpen: true));
        if (payload.Remaining != 0) throw new InvalidDataException("payload length does not match");
        if (r.ReadUInt64() != sum.Value) throw new InvalidDataException("checksum does not match");
        return value;
    }

    /// <summary>Where one large block of a cache file goes as it is read, or comes from as it is written: a texture's pixels, a clip's samples.</summary>
    public delegate Span<byte> BlockAt(int index);

    /// <summary>What the metadata of a file with blocks gives: the value, and the buffers its blocks fill.</summary>
    public readonly record struct WithBlocks<T>(T Value, int Count, BlockAt At);

    /// <summary>Threads that read one file's blocks side by side.</summary>
    private const int BlockReaders = 4;

    /// <summary>
    /// A cache file whose large blocks follow its metadata, each with its own checksum, so a later start reads
    /// them side by side straight into their buffers: on one thread, faulting the fresh pages in took longer
    /// than the reading. The metadata, hashed as a whole, gives the value and the buffers, whose sizes fix the
    /// blocks' offsets. Damage is handled as in <see cref="Read{T}"/>.
    /// </summary>
    public static T? ReadWithBlocks<T>(string path, uint magic, string key, string what, Func<BinaryReader, WithBlocks<T>> read) where T : class =>
        Read(path, magic, key, what, fs => ReadBlocks(fs, read));

    private static T ReadBlocks<T>(FileStream fs, Func<BinaryReader, WithBlocks<T>> read)
    {
        WithBlocks<T> meta = default;
        var (offsets, sums) = ReadMeta(fs, r => { meta = read(r); return Enumerable.Range(0, meta.Count).Select(i => (long)meta.At(i).Length).ToArray(); });
        var handle = fs.SafeFileHandle;
        Parallel.For(0, meta.Count, new ParallelOptions { MaxDegreeOfParallelism = BlockReaders }, i =>
        {
            if (!ReadBlock(handle, offsets[i], sums[i], meta.At(i))) throw new InvalidDataException("checksum does not match");
        });
        return meta.Value;
    }

    /// <summary>The metadata (hashed as a whole) and the block table; the reader returns the blocks' lengths.</summary>
    private static (long[] Offsets, ulong[] Sums) ReadMeta(FileStream fs, Func<BinaryReader, long[]> read)
    {
        using var r = new BinaryReader(fs, System.Text.Encoding.UTF8, leaveOpen: true);
        var metaLength = r.ReadInt64();
        if (metaLength < 0 || metaLength > fs.Length - fs.Position) throw new EndOfStreamException();
        var sum = new Checksum();
        var payload = new HashingReadStream(fs, sum, metaLength);
        var lengths = read(new BinaryReader(payload, System.Text.Encoding.UTF8, leaveOpen: true));
        if (payload.Remaining != 0) throw new InvalidDataException("metadata length does not match");
        if (r.ReadUInt64() != sum.Value) throw new InvalidDataException("checksum does not match");
        if (r.ReadInt32() != lengths.Length) throw new InvalidDataException("block count does not match");
        var sums = new ulong[lengths.Length];
        for (var i = 0; i < sums.Length; i++) sums[i] = r.ReadUInt64();
        var offsets = new long[lengths.Length];
        var at = fs.Position;
        for (var i = 0; i < offsets.Length; i++) { offsets[i] = at; at += lengths[i]; }
        if (at != fs.Length) throw new InvalidDataException("blocks do not fill the file");
        return (offsets, sums);
    }

    private static bool ReadBlock(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset, ulong sum, Span<byte> block)
    {
        for (var done = 0; done < block.Length;)
        {
            var n = RandomAccess.Read(handle, block[done..], offset + done);
            if (n <= 0) return false;
            done += n;
        }
        return Checksum.Of(block) == sum;
    }

    /// <summary>
    /// A cache file's blocks, each read only when asked for: a store of many small pictures, of which one
    /// screen needs a few. The file stays open; a block that does not read back whole is reported as damage.
    /// </summary>
    public sealed class LazyBlocks<T> : IDisposable
    {
        private readonly Microsoft.Win32.SafeHandles.SafeFileHandle _handle;
        private readonly long[] _offsets, _lengths;
        private readonly ulong[] _sums;

        internal LazyBlocks(T value, Microsoft.Win32.SafeHandles.SafeFileHandle handle, long[] offsets, long[] lengths, ulong[] sums)
        {
            Value = value; _handle = handle; _offsets = offsets; _lengths = lengths; _sums = sums;
        }

        public T Value { get; }
        public int Count => _offsets.Length;

        /// <summary>Reads block <paramref name="index"/> into a buffer of its length; false when it is damaged or gone.</summary>
        public bool TryRead(int index, Span<byte> into)
        {
            if ((uint)index >= _offsets.Length || into.Length != _lengths[index]) return false;
            try { return ReadBlock(_handle, _offsets[index], _sums[index], into); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { return false; }
        }

        public void Dispose() => _handle.Dispose();
    }

    /// <summary>
    /// Opens a file <see cref="WriteWithBlocks"/> wrote, reading just its metadata; the reader returns the value
    /// and each block's length. Null, with the damage handled as in <see cref="Read{T}"/>, when it does not read.
    /// </summary>
    public static LazyBlocks<T>? OpenWithBlocks<T>(string path, uint magic, string key, string what, Func<BinaryReader, (T Value, long[] Lengths)> read) =>
        Read(path, magic, key, what, fs =>
        {
            T value = default!;
            long[] lengths = [];
            var (offsets, sums) = ReadMeta(fs, r => { (value, lengths) = read(r); return lengths; });
            // Its own handle: the stream closes when the read returns, and a rewrite replaces the file by a rename,
            // which leaves this one whole under the open handle.
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new LazyBlocks<T>(value, handle, offsets, lengths, sums);
        });

    /// <summary>Sets a cache file aside that was found damaged after it was opened.</summary>
    public static void ReportDamage(string path, string what, string damage) => StoredFile.MoveAside(path, $"{what} cache", damage, KeptCopies);

    /// <summary>Writes a file <see cref="ReadWithBlocks{T}"/> reads: the metadata, then <paramref name="count"/> blocks.</summary>
    public static void WriteWithBlocks(string path, uint magic, string key, string what, Action<BinaryWriter> meta, int count, BlockAt block)
    {
        var metaBytes = new MemoryStream();
        using (var mw = new BinaryWriter(metaBytes, System.Text.Encoding.UTF8, leaveOpen: true)) meta(mw);
        var sums = new ulong[count];
        long total = metaBytes.Length;
        for (var i = 0; i < count; i++) { var b = block(i); sums[i] = Checksum.Of(b); total += b.Length; }
        Write(path, magic, key, what, total, raw =>
        {
            raw.Write(metaBytes.Length);
            raw.Write(metaBytes.GetBuffer(), 0, (int)metaBytes.Length);
            raw.Write(Checksum.Of(metaBytes.GetBuffer().AsSpan(0, (int)metaBytes.Length)));
            raw.Write(count);
            foreach (var s in sums) raw.Write(s);
            for (var i = 0; i < count; i++) raw.Write(block(i));
        }, hashed: false);
    }

    /// <summary>Reads at most the payload's length from the file, hashing what passes.</summary>
    private sealed class HashingReadStream(Stream inner, Checksum hash, long payloadLength) : Stream
    {
        private readonly long _length = payloadLength;
        public long Remaining { get; private set; } = payloadLength;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _length;
        public override long Position { get => _length - Remaining; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (Remaining <= 0) return 0;
            var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, Remaining)]);
            hash.Append(buffer[..n]);
            Remaining -= n;
            return n;
        }

        protected override void Dispose(bool disposing) { /* the file belongs to the caller */ }
    }

    /// <summary>
    /// Writes a cache file atomically, if the disk has room for it; at exit the write is cancelled cleanly.
    /// A cache that could not be written only costs the next start a fresh render.
    /// </summary>
    public static void Write(string path, uint magic, string key, string what, long expectedBytes, Action<BinaryWriter> write) =>
        Write(path, magic, key, what, expectedBytes, write, hashed: true);

    /// <param name="hashed">False for a payload that carries its own checksums (<see cref="WriteWithBlocks"/>).</param>
    private static void Write(string path, uint magic, string key, string what, long expectedBytes, Action<BinaryWriter> write, bool hashed)
    {
        try
        {
            if (AtomicFile.Write(path, stream =>
            {
                var hash = new Checksum();
                using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
                w.Write(magic);
                w.Write(FormatVersion);
                w.Write(BuildId);
                w.Write(key);
                w.Flush();
                if (!hashed)
                {
                    write(w);
                    w.Flush();
                    return;
                }
                using (var hashing = new HashingStream(stream, hash))
                using (var pw = new BinaryWriter(hashing, System.Text.Encoding.UTF8, leaveOpen: true))
                {
                    write(pw);
                    pw.Flush();
                }
                w.Write(hash.Value);
                w.Flush();
            }, $"{what} cache", new AtomicFile.WriteOptions { ExpectedBytes = expectedBytes, Background = true }) == WriteOutcome.Written)
                CacheBudget.Written(path);
        }
        catch (Exception ex)
        {
            // A fault in the content's own serialiser: the cache is skipped, the game goes on.
            Log.Exception($"{what} cache '{path}' not written", ex);
        }
    }

    /// <summary>Passes writes through while hashing them.</summary>
    private sealed class HashingStream(Stream inner, Checksum hash) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hash.Append(buffer);
            inner.Write(buffer);
        }

        protected override void Dispose(bool disposing) { /* the outer writer owns the stream */ }
    }

    /// <summary>
    /// A fast 64-bit checksum of four independent multiply-rotate lanes over 32-byte blocks; it catches flipped
    /// bits and cut files, it is not a defence against deliberate forgery.
    /// </summary>
    internal sealed class Checksum
    {
        private const ulong P1 = 0x9E3779B185EBCA87, P2 = 0xC2B2AE3D27D4EB4F, P3 = 0x165667B19E3779F9;
        private ulong _a = unchecked(P1 + P2), _b = P2, _c = 0, _d = unchecked(0 - P1);
        private readonly byte[] _carry = new byte[32];
        private int _carried;
        private long _length;

        public static ulong Of(ReadOnlySpan<byte> data)
        {
            var c = new Checksum();
            c.Append(data);
            return c.Value;
        }

        public void Append(ReadOnlySpan<byte> data)
        {
            _length += data.Length;
            if (_carried > 0)
            {
                var n = Math.Min(32 - _carried, data.Length);
                data[..n].CopyTo(_carry.AsSpan(_carried));
                _carried += n;
                data = data[n..];
                if (_carried < 32) return;
                Block(_carry);
                _carried = 0;
            }
            var whole = data.Length & ~31;
            if (whole > 0)
            {
                Blocks(data[..whole]);
                data = data[whole..];
            }
            data.CopyTo(_carry);
            _carried = data.Length;
        }

        // The lanes in locals over the words in place: several gigabytes a second, where a call per block
        // held the reading of a later start's caches back.
        private void Blocks(ReadOnlySpan<byte> data)
        {
            if (!BitConverter.IsLittleEndian)
            {
                for (; data.Length >= 32; data = data[32..]) Block(data);
                return;
            }
            var w = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
            ulong a = _a, b = _b, c = _c, d = _d;
            for (var i = 0; i + 3 < w.Length; i += 4)
            {
                a = Round(a, w[i]);
                b = Round(b, w[i + 1]);
                c = Round(c, w[i + 2]);
                d = Round(d, w[i + 3]);
            }
            _a = a; _b = b; _c = c; _d = d;
        }

        private void Block(ReadOnlySpan<byte> b)
        {
            _a = Round(_a, BinaryPrimitives.ReadUInt64LittleEndian(b));
            _b = Round(_b, BinaryPrimitives.ReadUInt64LittleEndian(b[8..]));
            _c = Round(_c, BinaryPrimitives.ReadUInt64LittleEndian(b[16..]));
            _d = Round(_d, BinaryPrimitives.ReadUInt64LittleEndian(b[24..]));
        }

        private static ulong Round(ulong acc, ulong v) => unchecked(BitOperations.RotateLeft(acc + v * P2, 31) * P1);

        public ulong Value
        {
            get
            {
                unchecked
                {
                    var h = BitOperations.RotateLeft(_a, 1) + BitOperations.RotateLeft(_b, 7) + BitOperations.RotateLeft(_c, 12) + BitOperations.RotateLeft(_d, 18);
                    h ^= (ulong)_length * P3;
                    for (var i = 0; i < _carried; i++) h = BitOperations.RotateLeft(h ^ (_carry[i] * P3), 11) * P1;
                    h ^= h >> 33; h *= P2; h ^= h >> 29; h *= P3; h ^= h >> 32;
                    return h;
                }
            }
        }
    }
}

/// <summary>What the start of the game does with the content caches.</summary>
public static class ContentCache
{
    /// <summary>Deletes cache files left by other builds of the game; returns how many.</summary>
    public static int RemoveOtherBuilds(string folder) => CacheFile.RemoveOtherBuilds(folder);
}
