using System.Text;

namespace Loopstage.Game.Stage;

public enum MixEventKind : byte { Join, Leave, Mute, Unmute, Solo, Unsolo, Dark }

/// <summary>
/// One thing that happened to the mix, on the bar it is heard from. Singer is the tray icon's id (0 for the dark
/// trigger). <paramref name="Early"/>: for a leave or dark switch made part way through a bar, how many samples
/// before bar <paramref name="Bar"/>'s first sample (as the clock stood before it) it is heard; 0 on the bar.
/// </summary>
public readonly record struct MixEvent(MixEventKind Kind, int Singer, int Bar, int Early = 0);

/// <summary>
/// A mix as a short code of digits and capital letters: version, mode (its scene index), tint, the events by
/// bar, and a check character over all of it, so a mistyped or cut code is refused rather than played wrong.
/// Base 36: version (1), mode (2), tint (1), then per event the kind and singer (2), the bars since the
/// previous event (1, or "Z" and 2 for a longer gap) and, for an event part way through a bar, its samples
/// before the bar (4), and the check (1). Version 1 codes (no samples) still read.
/// Version 3 is the custom stage's: there a singer is a character id (1..1295 in two characters) and each
/// event's bar is on its own group's clock, counted from the previous event of the same group.
/// </summary>
public sealed record MixCode(int Mode, int Tint, IReadOnlyList<MixEvent> Events, bool Custom = false)
{
    public const int Version = 2;
    /// <summary>The version of a custom stage's code.</summary>
    public const int CustomVersion = 3;
    /// <summary>The highest character id a custom code can name.</summary>
    public const int MaxCharacterId = 36 * 36 - 1;
    // Added to an event's kind where its samples before the bar follow.
    private const int EarlyFlag = 8;
    /// <summary>The most samples before its bar an event may be heard (over 34 s: more than any bar).</summary>
    public const int MaxEarly = 36 * 36 * 36 * 36 - 1;
    public const int MaxLength = 99;
    /// <summary>The last bar a code may name (over two hours at the longest bar).</summary>
    public const int MaxBar = 999;
    private const string Digits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const int Escape = 35;

    /// <summary>
    /// The events in the order they are played: by bar, what comes part way through the bar before it first;
    /// on one sample the dark switch, leaves, joins, then mutes and solos.
    /// </summary>
    public static List<MixEvent> Ordered(IEnumerable<MixEvent> events) =>
        events.Select((e, i) => (e, i)).OrderBy(x => x.e.Bar).ThenByDescending(x => x.e.Early).ThenBy(x => Rank(x.e.Kind)).ThenBy(x => x.i).Select(x => x.e).ToList();

    private static int Rank(MixEventKind k) => k switch { MixEventKind.Dark => 0, MixEventKind.Leave => 1, MixEventKind.Join => 2, _ => 3 };

    /// <summary>The code, or null when the mix does not fit in <see cref="MaxLength"/> characters (or runs past <see cref="MaxBar"/>).</summary>
    public string? Encode()
    {
        if (Custom) return EncodeCustom();
        if (Mode is < 0 or >= 36 * 36 || Events.Any(e => e.Bar is < 1 or > MaxBar || e.Singer is < 0 or > 35 || e.Early is < 0 or > MaxEarly)) return null;
        var sb = new StringBuilder();
        sb.Append(Digits[Version]);
        sb.Append(Digits[Mode / 36]).Append(Digits[Mode % 36]);
        sb.Append(Digits[Math.Clamp(Tint, 0, 35)]);
        var previous = 0;
        foreach (var e in Ordered(Events))
        {
            var head = ((int)e.Kind + (e.Early > 0 ? EarlyFlag : 0)) * 36 + e.Singer;
            sb.Append(Digits[head / 36]).Append(Digits[head % 36]);
            var gap = e.Bar - previous;
            if (gap < Escape) sb.Append(Digits[gap]);
            else sb.Append(Digits[Escape]).Append(Digits[e.Bar / 36]).Append(Digits[e.Bar % 36]);
            if (e.Early > 0)
                for (var d = 36 * 36 * 36; d >= 1; d /= 36) sb.Append(Digits[e.Early / d % 36]);
            previous = e.Bar;
        }
        sb.Append(Digits[Check(sb.ToString())]);
        return sb.Length <= MaxLength ? sb.ToString() : null;
    }

    // The group of a custom code's singer: its bars are counted on that group's clock.
    private static int GroupOf(int id) => Loopstage.Game.Custom.CustomGroups.GroupOf(id);

    /// <summary>A custom code's events in code order: by group, and within a group as <see cref="Ordered"/>.</summary>
    public static List<MixEvent> OrderedByGroup(IEnumerable<MixEvent> events) =>
        Ordered(events).Select((e, i) => (e, i)).OrderBy(x => GroupOf(x.e.Singer)).ThenBy(x => x.i).Select(x => x.e).ToList();

    private string? EncodeCustom()
    {
        if (Mode is < 0 or >= 36 * 36 || Events.Any(e => e.Bar is < 1 or > MaxBar || e.Singer is < 1 or > MaxCharacterId || e.Early is < 0 or > MaxEarly
            || e.Kind == MixEventKind.Dark || (e.Early > 0 && e.Kind != MixEventKind.Leave))) return null;
        var sb = new StringBuilder();
        sb.Append(Digits[CustomVersion]);
        sb.Append(Digits[Mode / 36]).Append(Digits[Mode % 36]);
        sb.Append(Digits[Math.Clamp(Tint, 0, 35)]);
        var previous = 0;
        var group = int.MinValue;
        foreach (var e in OrderedByGroup(Events))
        {
            var g = GroupOf(e.Singer);
            if (g != group) { group = g; previous = 0; }
            sb.Append(Digits[(int)e.Kind + (e.Early > 0 ? EarlyFlag : 0)]);
            sb.Append(Digits[e.Singer / 36]).Append(Digits[e.Singer % 36]);
            AppendBar(sb, e, previous);
            previous = e.Bar;
        }
        sb.Append(Digits[Check(sb.ToString())]);
        return sb.Length <= MaxLength ? sb.ToString() : null;
    }

    private static void AppendBar(StringBuilder sb, MixEvent e, int previous)
    {
        var gap = e.Bar - previous;
        if (gap < Escape) sb.Append(Digits[gap]);
        else sb.Append(Digits[Escape]).Append(Digits[e.Bar / 36]).Append(Digits[e.Bar % 36]);
        if (e.Early > 0)
            for (var d = 36 * 36 * 36; d >= 1; d /= 36) sb.Append(Digits[e.Early / d % 36]);
    }

    // Luhn mod 36: any one character changed and any two neighbours swapped change it.
    private static int Check(string body)
    {
        var sum = 0;
        var factor = 2;
        for (var i = body.Length - 1; i >= 0; i--)
        {
            var add = factor * Digits.IndexOf(body[i]);
            factor = factor == 2 ? 1 : 2;
            sum += add / 36 + add % 36;
        }
        return (36 - sum % 36) % 36;
    }

    /// <summary>
    /// Reads a code (spaces, dashes and case are forgiven). <paramref name="modeKnown"/> says whether a mode index is
    /// a stage this game has; <paramref name="singerKnown"/> whether the mode has that singer. Returns null and a
    /// message for the player when the code cannot be played.
    /// </summary>
    public static MixCode? Decode(string? text, Func<int, bool> modeKnown, Func<int, int, bool> singerKnown, out string? error)
    {
        error = null;
        var code = new string((text ?? "").Where(c => !char.IsWhiteSpace(c) && c != '-').ToArray()).ToUpperInvariant();
        if (code.Length == 0) { error = "There is no mix code to play."; return null; }
        if (code.Length > MaxLength || code.Any(c => Digits.IndexOf(c) < 0)) { error = "That is not a mix code: a mix code is letters and digits only, under 100 of them."; return null; }
        if (code.Length < 5) { error = "This mix code is too short: part of it is missing."; return null; }
        if (Check(code[..^1]) != Digits.IndexOf(code[^1])) { error = "This mix code is mistyped: its check character does not match."; return null; }
        var v = Digits.IndexOf(code[0]);
        if (v is < 1 or > CustomVersion) { error = $"This mix code is version {v}; this game plays version {CustomVersion} codes."; return null; }
        var mode = Digits.IndexOf(code[1]) * 36 + Digits.IndexOf(code[2]);
        if (v == CustomVersion) return DecodeCustom(code, mode, out error);
        if (!modeKnown(mode)) { error = $"This mix code is for a mode this game does not have (mode {mode})."; return null; }
        var tint = Digits.IndexOf(code[3]);
        var events = new List<MixEvent>();
        var onStage = new HashSet<int>();
        var bar = 0;
        var i = 4;
        var end = code.Length - 1;
        while (i < end)
        {
            if (i + 3 > end) { error = "This mix code is cut short."; return null; }
            var head = Digits.IndexOf(code[i]) * 36 + Digits.IndexOf(code[i + 1]);
            var gap = Digits.IndexOf(code[i + 2]);
            i += 3;
            if (gap == Escape)
            {
                if (i + 2 > end) { error = "This mix code is cut short."; return null; }
                var at = Digits.IndexOf(code[i]) * 36 + Digits.IndexOf(code[i + 1]);
                i += 2;
                if (at < bar) { error = "This mix code names its bars out of order."; return null; }
                bar = at;
            }
            else bar += gap;
            var kind = head / 36;
            var singer = head % 36;
            var early = 0;
            if (v >= 2 && kind >= EarlyFlag)
            {
                kind -= EarlyFlag;
                if (i + 4 > end) { error = "This mix code is cut short."; return null; }
                for (var d = 0; d < 4; d++) early = early * 36 + Digits.IndexOf(code[i + d]);
                i += 4;
            }
            // Only a leave or the dark switch comes part way through a bar: joins, mutes and solos wait for it.
            if (kind > (int)MixEventKind.Dark || (early > 0 && kind is not ((int)MixEventKind.Leave or (int)MixEventKind.Dark)))
            { error = "This mix code holds something this game does not know."; return null; }
            if (bar < 1 || bar > MaxBar) { error = $"This mix code names bar {bar}, outside the bars a mix can have (1 to {MaxBar})."; return null; }
            var k = (MixEventKind)kind;
            if (k == MixEventKind.Dark) singer = 0;
            else if (!singerKnown(mode, singer)) { error = $"This mix code has singer {singer}, which that mode does not have."; return null; }
            if (StageError(onStage, k, singer) is { } wrong) { error = wrong; return null; }
            events.Add(new MixEvent(k, singer, bar, early));
        }
        return new MixCode(mode, tint, events);
    }

    // Who is on stage as the events come: a singer joins once and acts only while on.
    private static string? StageError(HashSet<int> onStage, MixEventKind k, int singer)
    {
        switch (k)
        {
            case MixEventKind.Join when !onStage.Add(singer):
                return $"This mix code brings singer {singer} on twice.";
            case MixEventKind.Leave or MixEventKind.Mute or MixEventKind.Unmute or MixEventKind.Solo or MixEventKind.Unsolo when !onStage.Contains(singer):
                return $"This mix code has singer {singer} do something before coming on stage.";
            case MixEventKind.Leave:
                onStage.Remove(singer);
                break;
        }
        return null;
    }

    /// <summary>The scene index a custom code names.</summary>
    public static int CustomMode => Modes.GlobalDefine.ModeSceneMapping.GetValueOrDefault(Modes.GlobalDefine.CustomModeId, -1);

    private static MixCode? DecodeCustom(string code, int mode, out string? error)
    {
        error = null;
        if (mode != CustomMode || mode < 0) { error = $"This mix code is for a mode this game does not have (mode {mode})."; return null; }
        var tint = Digits.IndexOf(code[3]);
        var events = new List<MixEvent>();
        var onStage = new HashSet<int>();
        var bars = new Dictionary<int, int>();
        var i = 4;
        var end = code.Length - 1;
        while (i < end)
        {
            if (i + 4 > end) { error = "This mix code is cut short."; return null; }
            var kind = Digits.IndexOf(code[i]);
            var singer = Digits.IndexOf(code[i + 1]) * 36 + Digits.IndexOf(code[i + 2]);
            var gap = Digits.IndexOf(code[i + 3]);
            i += 4;
            var group = GroupOf(singer);
            if (group < 0) { error = $"This mix code has singer {singer}, which that mode does not have."; return null; }
            var bar = bars.GetValueOrDefault(group);
            if (gap == Escape)
            {
                if (i + 2 > end) { error = "This mix code is cut short."; return null; }
                var at = Digits.IndexOf(code[i]) * 36 + Digits.IndexOf(code[i + 1]);
                i += 2;
                if (at < bar) { error = "This mix code names its bars out of order."; return null; }
                bar = at;
            }
            else bar += gap;
            bars[group] = bar;
            var early = 0;
            if (kind >= EarlyFlag)
            {
                kind -= EarlyFlag;
                if (i + 4 > end) { error = "This mix code is cut short."; return null; }
                for (var d = 0; d < 4; d++) early = early * 36 + Digits.IndexOf(code[i + d]);
                i += 4;
            }
            // The custom stage has no dark switch; only a leave comes part way through a bar.
            if (kind >= (int)MixEventKind.Dark || (early > 0 && kind != (int)MixEventKind.Leave))
            { error = "This mix code holds something this game does not know."; return null; }
            if (bar < 1 || bar > MaxBar) { error = $"This mix code names bar {bar}, outside the bars a mix can have (1 to {MaxBar})."; return null; }
            var k = (MixEventKind)kind;
            if (StageError(onStage, k, singer) is { } wrong) { error = wrong; return null; }
            events.Add(new MixEvent(k, singer, bar, early));
        }
        return new MixCode(mode, tint, events, Custom: true);
    }
}
