/*
 * Checks MixCode, which turns a mix of stage events into a short text code and back. Encode output
 * is read back through Decode, given the Mode and Singer predicates that say what the stage has,
 * and both the events and the re-encoded text must match. Hand-written bodies cover the refusals:
 * CheckOf adds the check character, so that Decode gets past the check and reports the fault under
 * test. Stage codes and custom codes have separate samples and separate tables of bad bodies,
 * since their events are laid out differently.
 */
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

public class MixCodeTests
{
    /// <summary>
    /// Mode 7 is left out because it is the number custom codes carry, so a version 1 body such as
    /// 1070011 has to be refused.
    /// </summary>
    private static bool Mode(int m) => m is >= 1 and <= 73 and not 7;
    private static bool Singer(int m, int s) => s is >= 1 and <= 21;

    /// <summary>
    /// The gaps range from 0 bars to 599 (400 to 999), so bar steps too large for one character are
    /// covered too. 398,399 is one sample short of the 398,400 that MixTimingTests measures between
    /// bars.
    /// </summary>
    private static readonly MixCode Sample = new(1, 3,
    [
        new(MixEventKind.Join, 1, 1), new(MixEventKind.Join, 5, 1), new(MixEventKind.Join, 13, 2),
        new(MixEventKind.Mute, 5, 3), new(MixEventKind.Solo, 1, 4), new(MixEventKind.Unsolo, 1, 5),
        new(MixEventKind.Dark, 0, 6, 119_931), new(MixEventKind.Leave, 13, 7), new(MixEventKind.Unmute, 5, 90),
        new(MixEventKind.Leave, 5, 91, 398_399), new(MixEventKind.Join, 5, 95),
        new(MixEventKind.Join, 13, 400), new(MixEventKind.Leave, 1, 999),
    ]);

    [Fact]
    public void AMixMakesAShortCodeOfCapitalsAndDigitsThatReadsBackToTheSameMix()
    {
        var code = Sample.Encode()!;
        Assert.Matches("^[0-9A-Z]+$", code);
        Assert.True(code.Length < 100, code);
        // Lower case, a hyphen and a space are put in to show that Decode overlooks them; other
        // marks, such as the dot in the bad codes, are refused.
        var back = MixCode.Decode(code.ToLowerInvariant().Insert(4, "-").Insert(9, " "), Mode, Singer, out var error);
        Assert.Null(error);
        Assert.Equal((Sample.Mode, Sample.Tint), (back!.Mode, back.Tint));
        // Decode returns the events in MixCode.Ordered's order, so the sample is put in that order
        // before comparing.
        Assert.Equal(MixCode.Ordered(Sample.Events), back.Events);
        Assert.Equal(code, back.Encode());
    }

    /// <summary>
    /// Both predicates accept everything here, so a refusal has to come from the code text itself
    /// and not from an unknown mode or singer.
    /// </summary>
    [Fact]
    public void EveryMistypedCharacterAndEverySwapOfNeighboursIsRefused()
    {
        var code = Sample.Encode()!;
        const string digits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        for (var i = 0; i < code.Length; i++)
        {
            foreach (var c in digits)
            {
                if (c == code[i]) continue;
                var typo = code[..i] + c + code[(i + 1)..];
                Assert.Null(MixCode.Decode(typo, _ => true, (_, _) => true, out _));
            }
            // Swapping two equal neighbours would give back the same valid code, so those pairs
            // are passed over.
            if (i + 1 < code.Length && code[i] != code[i + 1])
                Assert.Null(MixCode.Decode(code[..i] + code[i + 1] + code[i] + code[(i + 2)..], _ => true, (_, _) => true, out _));
        }
    }

    /// <summary>
    /// A body is version, two base-36 characters of mode, tint, then events of kind, singer and bar
    /// step. In 0M1, M is 22, one past the last singer. Steps add up: thirty steps of Y (34) reach
    /// bar 1020. Z announces a bar written out in two characters: ZRS is 27 × 36 + 28 = 1000, and
    /// Z00 is bar 0, which lies behind the earlier events.
    /// </summary>
    public static TheoryData<string, string> BadCodes()
    {
        // Bodies get their check character added; "!" marks a code used as it stands.
        return new TheoryData<string, string>
        {
            { "!", "no mix code" },
            { "!10.10A0", "letters and digits only" },
            { "!" + new string('1', 120), "letters and digits only" },
            { "!101", "too short" },
            { "!1010011X", "check character" },
            { "4010011", "version 4" },
            { "1070011", "mode this game does not have" },
            { "1Z00011", "mode this game does not have" },
            { "1010" + "0M1", "singer 22" },
            { "1010" + "010", "bar 0" },
            { "1010" + "01ZRS", "bar 1000" },
            { "1010" + string.Concat(Enumerable.Repeat("01Y" + "11Y", 15)), "bar 1020" },
            { "1010" + "011" + "051" + "01Z00", "out of order" },
            { "1010" + "011" + "010", "twice" },
            { "1010" + "251", "before coming on stage" },
            { "1010" + "011" + "7A1", "does not know" },
            { "1010" + "01", "cut short" },
            // Samples before the bar: a version 2 leave or dark switch has them; a join never, nor a version 1 code.
            { "2010" + "011" + "811" + "0001", "does not know" },
            { "1010" + "011" + "911" + "0001", "does not know" },
            { "2010" + "011" + "911" + "00", "cut short" },
        };
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void ACodeThatCannotBePlayedSaysWhyInOneMessage(string body, string why)
    {
        // CheckOf tries the 36 characters in turn and keeps the first with which Decode succeeds
        // or complains of something other than the check.
        var code = body.StartsWith('!') ? body[1..] : body + CheckOf(body);
        Assert.Null(MixCode.Decode(code, Mode, Singer, out var error));
        Assert.Contains(why, error);
    }

    [Fact]
    public void AVersionOneCodeStillReadsItsEventsOnTheirBars()
    {
        // Singer 1 on bar 1, singer 5 on bar 2, singer 1 off on bar 3, made before codes held samples.
        var body = "1010" + "011" + "051" + "111";
        var code = MixCode.Decode(body + CheckOf(body), Mode, Singer, out var error);
        Assert.Null(error);
        Assert.Equal([new(MixEventKind.Join, 1, 1), new(MixEventKind.Join, 5, 2), new MixEvent(MixEventKind.Leave, 1, 3)], code!.Events);
    }

    [Fact]
    public void AMixTooLongForAShortCodeIsNotGivenOne()
    {
        // A step of 40 bars does not fit one base-36 character, so each join needs the
        // five-character Z form, about 200 characters for the forty.
        var events = Enumerable.Range(1, 40).Select(i => new MixEvent(MixEventKind.Join, 1 + i % 20, i * 40)).ToList();
        Assert.Null(new MixCode(1, 0, events).Encode());
    }

    // Character ids 7 and 28 are of the first two groups, 536 of the last: each counts its bars on its own clock.
    private static readonly MixCode CustomSample = new(MixCode.CustomMode, 0,
    [
        new(MixEventKind.Join, 7, 1), new(MixEventKind.Join, 28, 1), new(MixEventKind.Join, 536, 3),
        new(MixEventKind.Mute, 7, 2), new(MixEventKind.Leave, 28, 3, 276_731), new(MixEventKind.Solo, 536, 4),
        new(MixEventKind.Unmute, 7, 60), new(MixEventKind.Unsolo, 536, 999), new(MixEventKind.Join, 28, 5),
    ], Custom: true);

    [Fact]
    public void ACustomMixNamesItsCharactersByIdAndReadsBackOnEachGroupsBars()
    {
        var code = CustomSample.Encode()!;
        // The prefix is version 3, mode 07 and tint 0.
        Assert.Matches("^3070[0-9A-Z]+$", code);
        Assert.True(code.Length < 100, code);
        // The stage's modes are no help to a custom code: it names its own.
        var back = MixCode.Decode(code, _ => false, (_, _) => false, out var error);
        Assert.Null(error);
        Assert.True(back!.Custom);
        // Bars are compared group by group, because a bar number only has an order within its own
        // group's clock.
        Assert.Equal(MixCode.OrderedByGroup(CustomSample.Events), back.Events);
        Assert.Equal(code, back.Encode());
        // A stage code still reads as one.
        Assert.False(MixCode.Decode(Sample.Encode(), Mode, Singer, out _)!.Custom);
        // The dark switch, and a join part way through a bar, are not the custom stage's.
        Assert.Null((CustomSample with { Events = [new(MixEventKind.Join, 7, 1), new(MixEventKind.Dark, 0, 2)] }).Encode());
        // Encode answers null, not an exception, for an event the custom stage cannot hold; here
        // the join carries 5 samples.
        Assert.Null((CustomSample with { Events = [new(MixEventKind.Join, 7, 1, 5)] }).Encode());
    }

    /// <summary>
    /// Ids take two characters here, so 0F01 is a join of id 15 × 36 = 540 on bar 1. In the last
    /// row the leave names bar 1 through Z01 after a join on bar 2, so it runs backwards.
    /// </summary>
    public static TheoryData<string, string> BadCustomCodes() => new()
    {
        { "3010" + "0071", "mode this game does not have" },
        { "3070" + "0001", "singer 0" },
        { "3070" + "0F01", "singer 540" },
        { "3070" + "0070", "bar 0" },
        { "3070" + "0071" + "0071", "twice" },
        { "3070" + "2071", "before coming on stage" },
        { "3070" + "0071" + "6071", "does not know" },
        { "3070" + "0071" + "A071" + "0001", "does not know" },
        { "3070" + "0071" + "9071" + "00", "cut short" },
        { "3070" + "0072" + "107Z01", "out of order" },
    };

    [Theory]
    [MemberData(nameof(BadCustomCodes))]
    public void ACustomCodeThatCannotBePlayedSaysWhyInOneMessage(string body, string why)
    {
        Assert.Null(MixCode.Decode(body + CheckOf(body), Mode, Singer, out var error));
        Assert.Contains(why, error);
    }

    // The check of a body, found as the one character that makes it read.
    private static char CheckOf(string body) =>
        "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ".First(c => MixCode.Decode(body + c, _ => true, (_, _) => true, out var e) != null || (e != null && !e.Contains("check")));
}
