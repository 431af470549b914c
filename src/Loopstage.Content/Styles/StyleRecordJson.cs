/*
 * Turns a style record into indented JSON text and back, refusing on the way in what the painters
 * and the synthesiser could not take. Writing walks the stage half of the record and then the song
 * half in a fixed order. Reading checks the text as a whole, then the identity fields, then the
 * stage, then the song, and leaves the voices for last because they are checked against the icons
 * and the dark character read earlier. Small typed readers fetch one field each and throw a
 * StyleRecordException that names its path. Two tables, one for colours and one for timbre
 * numbers, supply the field names to both directions; no state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Loopstage.Content.Art;
using Loopstage.Content.Sound;
using Loopstage.Engine.Gfx;
using Loopstage.Game;

namespace Loopstage.Content.Styles;

/// <summary>A style record that cannot be used, with the field at fault in its message.</summary>
public sealed class StyleRecordException(string message) : Exception(message);

/// <summary>
/// A style record as data: the form a pack carries in its archive. Reading checks every field against what the
/// painters and the synthesiser can take (known names, ranges, the bar grid), so a record that passes plays,
/// and one that does not is refused whole with a message naming the field.
/// </summary>
public static class StyleRecordJson
{
    /// <summary>
    /// Write stamps this number and Read accepts no other, so raising it makes records written with
    /// the earlier number unreadable.
    /// </summary>
    public const int Format = 1;
    /// <summary>A record is a few kilobytes; anything far larger is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>
    /// Applies no limits of its own: names and shapes must match what Read looks up, so a field
    /// added here needs its counterpart there.
    /// </summary>
    public static string Write(StyleRecord record)
    {
        var info = record.Info;
        var song = record.Song;
        var p = info.Palette;
        using var stream = new MemoryStream();
        // The writer has its own block because it buffers: disposing it flushes the last bytes
        // into the stream, and ToArray below must run after that or the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("key", info.Key);
            w.WriteString("title", info.Title);
            w.WriteString("base", info.Type.ToString());
            w.WriteString("variant", info.Variant);
            w.WriteNumber("slots", info.SlotCount);
            w.WriteString("layout", info.Layout.ToString());
            Ints(w, "icons", info.IconIds);
            // Written as an explicit null when there is none; Read takes null and a missing field
            // alike.
            if (info.DarkCharacterId is { } d) w.WriteNumber("darkCharacter", d); else w.WriteNull("darkCharacter");
            // The record holds two objects called "dark": this one is about the stage, the one
            // inside "song" about the music. Error paths tell them apart as 'dark.…' and
            // 'song.dark.…'.
            w.WriteStartObject("dark");
            w.WriteString("path", info.DarkPath.ToString());
            w.WriteNumber("delay", info.DelayTime);
            w.WriteBoolean("horror", info.HasHorror);
            w.WriteEndObject();
            w.WriteStartObject("backdrop");
            w.WriteString("sky", info.Sky.ToString());
            w.WriteString("far", info.Far.ToString());
            w.WriteString("props", info.Props.ToString());
            w.WriteString("overlay", info.Overlay.ToString());
            w.WriteBoolean("nightLights", info.NightLights);
            w.WriteBoolean("beams", info.Beams);
            w.WriteEndObject();
            w.WriteStartObject("palette");
            w.WriteNumber("hueShift", p.HueShift);
            w.WriteNumber("saturation", p.Saturation);
            w.WriteNumber("value", p.Value);
            w.WriteNumber("variation", p.Variation);
            // Colour names come from the shared table, and Read asks for the same names, so a
            // colour added to the table is written and demanded at once; Read must still assign it
            // to the palette.
            foreach (var (name, c) in Colours(p)) w.WriteString(name, Hex(c));
            w.WriteEndObject();
            // The song's own key and icon list are left out on purpose of the format: Read fills
            // both from the top-level "key" and "icons", so the two halves cannot disagree.
            // StyleRecords.Register refuses a record whose halves carry different keys.
            w.WriteStartObject("song");
            w.WriteNumber("root", song.Root);
            Ints(w, "scale", song.Scale);
            Ints(w, "progression", song.Progression);
            w.WriteNumber("swing", song.Swing);
            w.WriteString("feel", song.Feel.ToString());
            w.WriteNumber("barFrames", song.BarFrames);
            w.WriteStartObject("timbre");
            var t = song.Palette;
            w.WriteString("bass", t.Bass.ToString());
            w.WriteString("lead", t.Lead.ToString());
            w.WriteString("pluck", t.Pluck.ToString());
            foreach (var (name, v, _, _) in Timbre(t)) w.WriteNumber(name, v);
            w.WriteEndObject();
            w.WriteStartObject("dark");
            // An absent dark scale, progression or feel must be left out, not written as null.
            // Read goes by whether the property is there, and a null would then be refused as
            // missing.
            if (song.DarkScale != null) Ints(w, "scale", song.DarkScale);
            if (song.DarkProgression != null) Ints(w, "progression", song.DarkProgression);
            w.WriteNumber("rootShift", song.DarkRootShift);
            w.WriteNumber("barFrames", song.DarkBarFrames);
            if (song.DarkFeel is { } df) w.WriteString("feel", df.ToString());
            w.WriteEndObject();
            // Voices of icons outside the record's characters are dropped, because Read refuses a
            // voice whose icon the record does not hold.
            WriteVoices(w, song.Voices.Where(v => info.CharacterIds.Contains(v.Icon)));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads and checks a record; anything wrong is a <see cref="StyleRecordException"/>.</summary>
    public static StyleRecord Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new StyleRecordException("the style record is missing or empty");
        // The limit counts UTF-8 bytes, not characters, so accented text reaches it sooner.
        // Exactly 65536 bytes still passes. The check comes before parsing, so an oversized text
        // costs no document.
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) throw new StyleRecordException($"the style record is larger than {MaxBytes / 1024} KB");
        JsonDocument doc;
        // The format nests four levels at its deepest (record, song, voices, one voice), so 8
        // leaves room. Deeper text fails in the parser and reaches the caller as a
        // StyleRecordException like other bad JSON.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException ex) { throw new StyleRecordException("the style record is not JSON: " + ex.Message); }
        // The elements read below are views into this document and die with it. What goes into the
        // record is taken out as strings, numbers and new arrays before the block ends.
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new StyleRecordException("the style record is not a JSON object");
            // Read first and with a wide range, so that a record of format 2 gets the message
            // about formats and not one about a range or a field it has since changed.
            var format = Int(r, "format", 1, 1000);
            if (format != Format) throw new StyleRecordException($"'format' is {format}; this build reads {Format}");
            var key = Text(r, "key", 40);
            // Text has already refused an empty string, so key[0] exists. The first character must
            // be a letter: "KORVEL_NIGHT" passes, "9A" and "_A" do not.
            if (!key.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9' or '_') || key[0] is < 'A' or > 'Z')
                throw new StyleRecordException($"'key' is '{key}'; only capitals, digits and '_'");
            var title = Text(r, "title", 32);
            if (title.Any(char.IsControl)) throw new StyleRecordException("'title' holds control characters");
            var basis = Name<GameType>(r, "base");
            // Optional: a missing variant, or one that is not a string, counts as no variant, and
            // the key must then equal the base name.
            var variant = r.TryGetProperty("variant", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if (variant.Length > 16 || !variant.All(char.IsAsciiLetter)) throw new StyleRecordException("'variant' must be a short word");
            // A variant has a key of its own; a record without one is the built-in style's, under its own name.
            var builtIn = Enum.TryParse<GameType>(key, false, out var kt) && Enum.IsDefined(kt) && kt.ToString() == key;
            // Two pairings survive these checks: a variant with a key that is not a built-in name,
            // or no variant with a key equal to "base". Without the first, a variant could pass
            // under a built-in style's name.
            if (variant.Length > 0 && builtIn) throw new StyleRecordException($"'key' '{key}' is a built-in style");
            if (variant.Length == 0 && key != basis.ToString()) throw new StyleRecordException($"'key' '{key}' has no variant and is not '{basis}'");

            var slots = Int(r, "slots", 1, 9);
            var icons = Ints(r, "icons", 1, 24, 1, 40);
            if (icons.Distinct().Count() != icons.Length) throw new StyleRecordException("'icons' lists a character twice");
            // Tested for presence here because Int goes through Field, which treats missing and
            // null as errors.
            int? darkCharacter = r.TryGetProperty("darkCharacter", out var dc) && dc.ValueKind != JsonValueKind.Null ? Int(r, "darkCharacter", 1, 40) : null;
            var dark = Obj(r, "dark");
            var backdrop = Obj(r, "backdrop");
            var pal = Obj(r, "palette");
            // The blank palette serves just to list the names; its colours are ignored. Each name
            // is looked up as it stands, while the "palette." prefix is for messages.
            var colours = Colours(new StylePalette { Key = key }).Select(c => c.Name).ToDictionary(n => n, n => Colour(pal, "palette." + n, n));
            // Initialisers run from top to bottom, so with several bad fields the message names
            // the first in this order.
            var info = new StyleInfo
            {
                Type = basis, Key = key, Title = title, Variant = variant,
                SlotCount = slots,
                Layout = Name<SlotLayout>(r, "layout"),
                IconIds = icons,
                DarkCharacterId = darkCharacter,
                DarkPath = Name<DarkPath>(dark, "path", "dark.path"),
                DelayTime = (float)Num(dark, "delay", 0, 10, "dark.delay"),
                HasHorror = Bool(dark, "horror", "dark.horror"),
                Sky = Name<SkyKind>(backdrop, "sky", "backdrop.sky"),
                Far = Name<FarKind>(backdrop, "far", "backdrop.far"),
                Props = Name<PropKind>(backdrop, "props", "backdrop.props"),
                Overlay = Name<OverlayKind>(backdrop, "overlay", "backdrop.overlay"),
                NightLights = Bool(backdrop, "nightLights", "backdrop.nightLights"),
                Beams = Bool(backdrop, "beams", "backdrop.beams"),
                Palette = new StylePalette
                {
                    Key = key,
                    HueShift = (float)Num(pal, "hueShift", -40, 40, "palette.hueShift"),
                    Saturation = (float)Num(pal, "saturation", 0, 1, "palette.saturation"),
                    Value = (float)Num(pal, "value", 0, 1, "palette.value"),
                    Variation = Int(pal, "variation", 0, 9, "palette.variation"),
                    Outline = colours["outline"], SkyTop = colours["skyTop"], SkyMid = colours["skyMid"], SkyBottom = colours["skyBottom"],
                    Floor = colours["floor"], Glow = colours["glow"], DarkTop = colours["darkTop"], DarkBottom = colours["darkBottom"],
                    Accent = colours["accent"], Silhouette = colours["silhouette"],
                },
            };

            var s = Obj(r, "song");
            var timbre = Obj(s, "timbre", "song.timbre");
            // Here too the default palette lends names and limits, and its values are ignored. The
            // result is keyed by name for the assignments below.
            var tv = Timbre(new Palette()).ToDictionary(x => x.Name, x => (float)Num(timbre, x.Name, x.Min, x.Max, "song.timbre." + x.Name));
            var sd = Obj(s, "dark", "song.dark");
            // The progression needs exactly four entries because VoiceWriter picks a measure's
            // chord with measure & 3. Its entries are scale degrees, and -7 to 13 spans three
            // octaves of seven.
            var song = new StyleDefinition
            {
                Key = key,
                Root = Int(s, "root", 36, 72, "song.root"),
                Scale = Scale(s, "scale", "song.scale"),
                Progression = Ints(s, "progression", 4, 4, -7, 13, "song.progression"),
                Swing = Num(s, "swing", 0, 0.4, "song.swing"),
                Feel = Name<Feel>(s, "feel", "song.feel"),
                BarFrames = Grid(s, "barFrames", "song.barFrames"),
                Icons = icons,
                Palette = new Palette
                {
                    Bass = Name<Wave>(timbre, "bass", "song.timbre.bass"),
                    Lead = Name<Wave>(timbre, "lead", "song.timbre.lead"),
                    Pluck = Name<Wave>(timbre, "pluck", "song.timbre.pluck"),
                    Brightness = tv["brightness"], Detune = tv["detune"], KickHz = tv["kickHz"], SnareHz = tv["snareHz"], Grit = tv["grit"],
                    BellRatio = tv["bellRatio"], Echo = tv["echo"], Sub = tv["sub"], Attack = tv["attack"],
                },
                DarkScale = sd.TryGetProperty("scale", out _) ? Scale(sd, "scale", "song.dark.scale") : null,
                DarkProgression = sd.TryGetProperty("progression", out _) ? Ints(sd, "progression", 4, 4, -7, 13, "song.dark.progression") : null,
                DarkRootShift = Int(sd, "rootShift", -12, 12, "song.dark.rootShift"),
                DarkBarFrames = Grid(sd, "barFrames", "song.dark.barFrames"),
                DarkFeel = sd.TryGetProperty("feel", out _) ? Name<Feel>(sd, "feel", "song.dark.feel") : null,
            };
            // Both fields can be in range alone and still add up to a key too low or high: root 36
            // with shift -12 gives 24 and is refused, while shift -6 gives 30 and passes.
            if (song.Root + song.DarkRootShift is < 30 or > 78) throw new StyleRecordException("'song.dark.rootShift' takes the dark key out of range");
            // A record without a band sings the standard one.
            if (s.TryGetProperty("voices", out _))
                song = song with { Voices = Voices(s, darkCharacter is { } dch && !icons.Contains(dch) ? [.. icons, dch] : icons) };
            return new StyleRecord(info, song);
        }
    }

    // ---- the band ----

    private static void WriteVoices(Utf8JsonWriter w, IEnumerable<VoiceSpec> voices)
    {
        w.WriteStartArray("voices");
        foreach (var v in voices)
        {
            w.WriteStartObject();
            w.WriteNumber("icon", v.Icon);
            w.WriteString("part", v.Part.ToString());
            w.WriteNumber("octave", v.Octave);
            // Left out when the voice has no wave of its own, which VoiceWriter takes as keeping
            // the style's waves; the feel below works the same way.
            if (v.Wave is { } wave) w.WriteString("wave", wave.ToString());
            w.WriteNumber("brightness", v.Brightness);
            w.WriteNumber("presence", v.Presence);
            w.WriteNumber("width", v.Width);
            if (v.Feel is { } feel) w.WriteString("feel", feel.ToString());
            w.WriteBoolean("swap", v.Swap);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Every voice names one of the record's characters once; ranges keep each one inside the mix's headroom.</summary>
    private static VoiceSpec[] Voices(JsonElement song, int[] characters)
    {
        var e = Field(song, "voices", "song.voices");
        if (e.ValueKind != JsonValueKind.Array) throw new StyleRecordException("'song.voices' is not a list");
        // Icons run from 1 to 40 and none may repeat, so 40 is the most voices a valid list can
        // hold.
        if (e.GetArrayLength() is 0 or > 40) throw new StyleRecordException("'song.voices' must hold 1 to 40 voices");
        var result = new List<VoiceSpec>();
        var i = 0;
        foreach (var v in e.EnumerateArray())
        {
            // The index counts from 0 and moves on here, so the messages for the first voice say
            // song.voices[0].
            var path = $"song.voices[{i++}]";
            if (v.ValueKind != JsonValueKind.Object) throw new StyleRecordException($"'{path}' is not an object");
            var icon = Int(v, "icon", 1, 40, path + ".icon");
            if (!characters.Contains(icon)) throw new StyleRecordException($"'{path}.icon' is {icon}, a character the record does not hold");
            if (result.Any(x => x.Icon == icon)) throw new StyleRecordException($"'{path}.icon' gives character {icon} a second voice");
            // VoiceWriter adds 12 to the root per octave, so 2 means 24 semitones up, and it
            // multiplies brightness with the timbre's, so the two limits of 2 allow 4 at most.
            // Swap exchanges the two recordings.
            result.Add(new VoiceSpec
            {
                Icon = icon,
                Part = Name<Part>(v, "part", path + ".part"),
                Octave = Int(v, "octave", -2, 2, path + ".octave"),
                Wave = v.TryGetProperty("wave", out var wv) && wv.ValueKind != JsonValueKind.Null ? Name<Wave>(v, "wave", path + ".wave") : null,
                Brightness = (float)Num(v, "brightness", 0.3, 2, path + ".brightness"),
                Presence = (float)Num(v, "presence", 0, 8, path + ".presence"),
                Width = (float)Num(v, "width", 0, 0.6, path + ".width"),
                Feel = v.TryGetProperty("feel", out var fv) && fv.ValueKind != JsonValueKind.Null ? Name<Feel>(v, "feel", path + ".feel") : null,
                Swap = Bool(v, "swap", path + ".swap"),
            });
        }
        return result.ToArray();
    }

    // ---- the fields ----

    private static IEnumerable<(string Name, Color Colour)> Colours(StylePalette p) =>
    [
        ("outline", p.Outline), ("skyTop", p.SkyTop), ("skyMid", p.SkyMid), ("skyBottom", p.SkyBottom), ("floor", p.Floor),
        ("glow", p.Glow), ("darkTop", p.DarkTop), ("darkBottom", p.DarkBottom), ("accent", p.Accent), ("silhouette", p.Silhouette),
    ];

    /// <summary>
    /// Limits are inclusive and are used by Read alone; Write takes just name and value. Renaming
    /// an entry also means changing the tv lookup in Read, which would otherwise fail on a missing
    /// dictionary key.
    /// </summary>
    private static IEnumerable<(string Name, float Value, double Min, double Max)> Timbre(Palette t) =>
    [
        ("brightness", t.Brightness, 0.3, 2), ("detune", t.Detune, 0, 40), ("kickHz", t.KickHz, 30, 80), ("snareHz", t.SnareHz, 100, 400),
        ("grit", t.Grit, 0, 1), ("bellRatio", t.BellRatio, 0.5, 8), ("echo", t.Echo, 0, 0.6), ("sub", t.Sub, 0, 1), ("attack", t.Attack, 0.25, 4),
    ];

    /// <summary>
    /// Channels are clamped to 0..1 and scaled to two hex digits: an opaque 1, 0.5, 0 becomes
    /// #FF8000, as 127.5 rounds to 128. Alpha goes last and only when below 1, which gives the 7 or
    /// 9 characters that Colour accepts.
    /// </summary>
    private static string Hex(Color c)
    {
        static string B(float x) => ((int)Math.Round(Math.Clamp(x, 0, 1) * 255)).ToString("X2");
        return "#" + B(c.R) + B(c.G) + B(c.B) + (c.A < 1 ? B(c.A) : "");
    }

    private static void Ints(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (var i in values) w.WriteNumberValue(i);
        w.WriteEndArray();
    }

    /// <summary>
    /// The gate for required fields: missing and null fail alike, so optional fields must be tested
    /// before calling a reader. The element passed in must already be known to be an object, since
    /// TryGetProperty throws its own exception on other kinds.
    /// </summary>
    private static JsonElement Field(JsonElement o, string name, string path)
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) throw new StyleRecordException($"'{path}' is missing");
        return e;
    }

    private static JsonElement Obj(JsonElement o, string name, string? path = null)
    {
        var e = Field(o, name, path ?? name);
        if (e.ValueKind != JsonValueKind.Object) throw new StyleRecordException($"'{path ?? name}' is not an object");
        return e;
    }

    /// <summary>
    /// Never returns an empty string, which lets callers look at the first character without a
    /// check. The length is counted in UTF-16 units.
    /// </summary>
    private static string Text(JsonElement o, string name, int max, string? path = null)
    {
        var e = Field(o, name, path ?? name);
        if (e.ValueKind != JsonValueKind.String) throw new StyleRecordException($"'{path ?? name}' is not a text");
        var s = e.GetString()!;
        if (s.Length == 0 || s.Length > max) throw new StyleRecordException($"'{path ?? name}' must be 1 to {max} characters");
        return s;
    }

    private static double Num(JsonElement o, string name, double min, double max, string? path = null)
    {
        var e = Field(o, name, path ?? name);
        // The finite check matters because an oversized literal such as 1e999 can be read as
        // infinity instead of failing.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new StyleRecordException($"'{path ?? name}' is not a number");
        // Both ends are allowed. Numbers in the message use the invariant culture, so 0.5 reads
        // the same on a machine that writes decimals with a comma.
        if (d < min || d > max)
            throw new StyleRecordException($"'{path ?? name}' is {d.ToString(CultureInfo.InvariantCulture)}, expected {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    /// <summary>
    /// Goes through double, which holds each int exactly, so 120.0 and 1.2e2 are accepted as 120
    /// and 2.5 is refused. The int limits are checked before the cast, so it cannot overflow.
    /// </summary>
    private static int Int(JsonElement o, string name, int min, int max, string? path = null)
    {
        var d = Num(o, name, min, max, path);
        if (d != Math.Floor(d)) throw new StyleRecordException($"'{path ?? name}' is not a whole number");
        return (int)d;
    }

    private static bool Bool(JsonElement o, string name, string path)
    {
        var e = Field(o, name, path);
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new StyleRecordException($"'{path}' is not true or false"),
        };
    }

    private static int[] Ints(JsonElement o, string name, int minCount, int maxCount, int min, int max, string? path = null)
    {
        path ??= name;
        var e = Field(o, name, path);
        if (e.ValueKind != JsonValueKind.Array) throw new StyleRecordException($"'{path}' is not a list");
        // The count is checked before the array is made, so its size is bounded by maxCount.
        var n = e.GetArrayLength();
        if (n < minCount || n > maxCount)
            throw new StyleRecordException(minCount == maxCount ? $"'{path}' must hold {minCount} numbers" : $"'{path}' must hold {minCount} to {maxCount} numbers");
        var result = new int[n];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Stricter than Int: TryGetInt32 wants a plain integer, so 2.0 is refused inside a
            // list. The message quotes the raw JSON because the entry may not be a number at all.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out var k) || k < min || k > max)
                throw new StyleRecordException($"'{path}' holds {x.GetRawText()}, expected whole numbers {min} to {max}");
            result[i++] = k;
        }
        return result;
    }

    /// <summary>
    /// Seven rising steps within one octave, because VoiceWriter counts degrees modulo 7. 0 2 4 5 7
    /// 9 11 passes; 0 2 2 5 7 9 11 fails at the third step, where 2 does not exceed 2.
    /// </summary>
    private static int[] Scale(JsonElement o, string name, string path)
    {
        var s = Ints(o, name, 7, 7, 0, 11, path);
        if (s[0] != 0) throw new StyleRecordException($"'{path}' must start on 0");
        for (var i = 1; i < 7; i++)
            if (s[i] <= s[i - 1]) throw new StyleRecordException($"'{path}' must rise step by step");
        return s;
    }

    // Every voice of every style restarts on one of the two bars; a record may not bring a third.
    private static int Grid(JsonElement o, string name, string path)
    {
        // The range is left wide open so that a wrong length gets the message below, which names
        // the two bars allowed.
        var f = Int(o, name, 0, int.MaxValue, path);
        // The parentheses make "not" cover both lengths; without them it would apply to the first
        // alone.
        if (f is not (StyleDefinition.DefaultBarFrames or StyleDefinition.ShortBarFrames))
            throw new StyleRecordException($"'{path}' is {f}; the bar is {StyleDefinition.DefaultBarFrames} or {StyleDefinition.ShortBarFrames} frames");
        return f;
    }

    /// <summary>
    /// Matching is case-sensitive, so "saw" is not Wave.Saw. The message lists the names of T, so
    /// it follows the enum as it grows.
    /// </summary>
    private static T Name<T>(JsonElement o, string name, string? path = null) where T : struct, Enum
    {
        var s = Text(o, name, 40, path);
        // Names only: a number would pass the parser and mean whatever sits at that place.
        if (s.All(c => char.IsDigit(c) || c == '-') || !Enum.TryParse<T>(s, false, out var v) || !Enum.IsDefined(v))
            throw new StyleRecordException($"'{path ?? name}' is '{s}', not one of {string.Join(", ", Enum.GetNames<T>())}");
        return v;
    }

    /// <summary>
    /// Takes the path before the name, the other way round from the other readers. Both are
    /// strings, so the compiler will not notice a swap.
    /// </summary>
    private static Color Colour(JsonElement o, string path, string name)
    {
        var s = Text(o, name, 9, path);
        // Text has already ruled out an empty string, so s[0] exists. Short forms such as #FFF are
        // refused by length; nine characters mean that alpha is given.
        if (s[0] != '#' || s.Length is not (7 or 9) || !s.Skip(1).All(char.IsAsciiHexDigit))
            throw new StyleRecordException($"'{path}' is '{s}', not a colour (#RRGGBB)");
        return Color.FromHex(s);
    }
}
